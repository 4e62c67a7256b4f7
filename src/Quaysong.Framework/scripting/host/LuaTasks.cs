/*
 * Lets script coroutines wait on engine tasks. Register runs a Lua chunk that defines the global
 * helpers and hands it two native callbacks, Wait and Wrap, plus an error sentinel. A wait helper
 * passes Wait a resume closure and then yields; Wait starts ResumeAfter on the state's host
 * component, which calls the closure once the engine wait ends. Wrap goes the other way: it gives
 * the engine a LuaTaskEnumerator that steps a Lua coroutine. Register must run for a state before
 * its scripts use the helpers.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quaysong.Engine;
using Quaysong.Framework.Scripting;
using static Quaysong.Framework.Scripting.LuaApi;

namespace GameLogic;

/// <summary>
/// The scripts' resumable-task helpers, hosted on a component: WaitSeconds(t),
/// WaitPhysicsStep(), WaitFrameEnd(), Yield(x) (next frame, or until an engine wait
/// object or task finishes), StartCoroutine(f, ...), StopCoroutine(co) and WrapLuaCoroutine(f)
/// (a script coroutine function as an engine task). Each wait is a task on the host component
/// that resumes the script coroutine when it ends; the resume function is released then.
/// </summary>
internal static unsafe class LuaTasks
{
    /// <summary>
    /// The callbacks report failure by returning ERR and a message, and the chunk raises the error
    /// itself, so no Lua error jumps across managed frames. StopCoroutine only marks the coroutine
    /// in a table with weak keys; a pending engine wait still ends, but its resumer then returns
    /// without resuming. The status check likewise makes a late resume of a dead or running
    /// coroutine do nothing.
    /// </summary>
    private const string Chunk = """
        local _wait, _wrap, ERR = ...
        local create, resume, running, yield, status = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status
        local traceback, error, setmetatable = debug.traceback, error, setmetatable
        local stopped = setmetatable({}, { __mode = "k" })

        local function resumer(co)
          return function()
            if stopped[co] or status(co) ~= "suspended" then return end
            local ok, msg = resume(co)
            if not ok then error(traceback(co, msg), 0) end
          end
        end

        local function wait(kind, arg)
          local co, main = running()
          if main then error("waits can only be used inside a task (StartCoroutine)", 3) end
          local a, b = _wait(kind, arg, resumer(co))
          if a == ERR then error(b, 3) end
          return yield()
        end

        function WaitSeconds(t) return wait(0, t) end
        function WaitPhysicsStep() return wait(1) end
        function WaitFrameEnd() return wait(2) end
        function Yield(o) return wait(3, o) end

        function StartCoroutine(f, ...)
          local co = create(f)
          local ok, msg = resume(co, ...)
          if not ok then error(traceback(co, msg), 0) end
          return co
        end

        function StopCoroutine(co)
          if co ~= nil then stopped[co] = true end
        end

        function WrapLuaCoroutine(f)
          local co = create(f)
          local function step()
            if stopped[co] or status(co) == "dead" then return false end
            local ok, v = resume(co)
            if not ok then error(traceback(co, v), 0) end
            if status(co) == "dead" then return false end
            return true, v
          end
          local a, b = _wrap(step)
          if a == ERR then error(b, 2) end
          return a
        end
        """;

    /// <summary>
    /// The callbacks are static and receive only L, so they find their component here. Keys are
    /// held weakly: an entry does not keep its state alive.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, ScriptBehaviour> s_hosts = new();

    /// <summary>
    /// Registering the same state again replaces its host and redefines the global helpers.
    /// </summary>
    public static void Register(LuaState state, ScriptBehaviour host)
    {
        s_hosts.AddOrUpdate(state, host);
        IntPtr L = state.L;
        int top = lua_gettop(L);
        state.LoadBuffer(Encoding.UTF8.GetBytes(Chunk), "tasks");
        // Pushed in the order in which the chunk unpacks its varargs: _wait, _wrap, ERR.
        lua_pushcfunction(L, &Wait);
        lua_pushcfunction(L, &Wrap);
        lua_pushlightuserdata(L, LuaState.ErrorSentinel);
        if (lua_pcall(L, 3, 0, 0) != LUA_OK) state.ThrowError(top);
        lua_settop(L, top);
    }

    /// <summary>
    /// Throws when the state has no host or the host was destroyed; Wait's catch turns that into a
    /// script error.
    /// </summary>
    private static ScriptBehaviour HostOf(IntPtr L)
    {
        if (!s_hosts.TryGetValue(LuaState.Get(L), out var host) || !EngineObject.IsAlive(host))
            throw new LuaArgumentException("no live task host");
        return host;
    }

    /// <summary>
    /// Arguments are kind, value and resume function. No exception may leave an unmanaged entry
    /// point, so the whole body sits in the try.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Wait(IntPtr L)
    {
        try
        {
            int kind = LuaStack.CheckInt32(L, 1);
            object? instruction = kind switch
            {
                0 => new WaitSeconds(LuaStack.CheckSingle(L, 2)),
                1 => new WaitPhysicsStep(),
                2 => new WaitFrameEnd(),
                _ => YieldTarget(L, 2),
            };
            // Looked up before the resume function is taken, so a missing host leaves no function
            // to dispose.
            var host = HostOf(L);
            var resume = LuaStack.CheckFunction(L, 3) ?? throw new LuaArgumentException("resume function expected");
            host.StartCoroutine(ResumeAfter(instruction, resume));
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "wait");
        }
    }

    /// <summary>What Yield(x) waits on: nothing (next frame), seconds, or an engine wait object or task.</summary>
    private static object? YieldTarget(IntPtr L, int i)
    {
        switch (LuaStack.TypeOf(L, i))
        {
            case LUA_TNONE:
            case LUA_TNIL:
                return null;
            case LUA_TNUMBER:
                return new WaitSeconds(LuaStack.CheckSingle(L, i));
            default:
                // Strings, plain tables and other unsuitable values end in the exception; a task
                // made by WrapLuaCoroutine qualifies as an IEnumerator.
                var o = LuaStack.ToAny(L, i);
                return o is TaskWait or IEnumerator or Coroutine ? o : throw new LuaArgumentException("Yield: cannot wait on a " + (o?.GetType().Name ?? "nil"));
        }
    }

    /// <summary>
    /// Owns resume and disposes it after one use, since each wait creates its own closure. The
    /// yield comes first, so the closure is not called in the first step, while the coroutine is
    /// still running.
    /// </summary>
    private static IEnumerator ResumeAfter(object? instruction, LuaFunction resume)
    {
        yield return instruction;
        try
        {
            if (resume.IsAlive) resume.Call();
        }
        catch (LuaException e)
        {
            // Reported here because no script frame is waiting for this call's result.
            ScriptErrors.Report(e, "task");
        }
        finally
        {
            resume.Dispose();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Wrap(IntPtr L)
    {
        try
        {
            var step = LuaStack.CheckFunction(L, 1) ?? throw new LuaArgumentException("function expected");
            // The enumerator takes ownership of step and disposes it when the task ends.
            LuaStack.PushObject(L, new LuaTaskEnumerator(step));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "WrapLuaCoroutine");
        }
    }
}

/// <summary>
/// A script coroutine function seen as an engine task: each step resumes it; what it yields is
/// waited on (nil: a frame, a number: seconds, an engine wait object or task).
/// </summary>
public sealed class LuaTaskEnumerator : IEnumerator
{
    /// <summary>
    /// Null once the task has ended.
    /// </summary>
    private LuaFunction? _step;

    internal LuaTaskEnumerator(LuaFunction step) => _step = step;

    public object? Current { get; private set; }

    /// <summary>
    /// The step function returns true and a value while the coroutine lives, or false at its end.
    /// For example, a yield of 2 gives (true, 2), so Current becomes a two-second wait and the
    /// result is true.
    /// </summary>
    public bool MoveNext()
    {
        if (_step is not { IsAlive: true }) return Done();
        object?[] r;
        try
        {
            r = _step.LazyCall();
        }
        catch (LuaException e)
        {
            ScriptErrors.Report(e, "task");
            return Done();
        }
        // The value a coroutine returns on finishing is dropped, because step then returns only
        // false.
        if (r.Length == 0 || r[0] is not true) return Done();
        object? v = r.Length > 1 ? r[1] : null;
        Current = v switch
        {
            long n => new WaitSeconds(n),
            double d => new WaitSeconds((float)d),
            _ => v,
        };
        return true;
    }

    /// <summary>
    /// Can run repeatedly: after the first time there is nothing left to dispose. Its false is
    /// MoveNext's result.
    /// </summary>
    private bool Done()
    {
        Current = null;
        _step?.Dispose();
        _step = null;
        return false;
    }

    /// <summary>
    /// A Lua coroutine cannot be rewound to its start.
    /// </summary>
    public void Reset() => throw new NotSupportedException();
}
