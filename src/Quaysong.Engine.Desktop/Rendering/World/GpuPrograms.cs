/*
 * Turns engine shaders into linked GPU programs with their uniform locations looked up in advance.
 * Resolve is the entry: it returns the cached program while the shader's version matches,
 * otherwise runs Compile, and uses Fallback when that gives null. Compile collects raylib's log
 * through NativeLog, both to detect failure and to let Report translate the messages into shader
 * file lines. Programs are GL objects, so these calls need the thread whose context is current.
 */
using System.Text;
using System.Text.RegularExpressions;
using Quaysong.Engine.Rendering;
using Raylib_cs;
using EngineShader = Quaysong.Engine.Shader;

namespace Quaysong.Engine.Desktop.Rendering.World;

/// <summary>A linked shader program with the locations the world renderer sets.</summary>
internal sealed class GpuProgram
{
    public uint Id;
    public EngineShader Source = null!;
    public int Version;
    /// <summary>
    /// -1 is what raylib returns for a uniform the linked program lacks, and OpenGL ignores values
    /// set at that location.
    /// </summary>
    public int Model = -1, ViewProj = -1, View = -1, Projection = -1, Time = -1, CameraPos = -1, Clip = -1, Projector = -1;
    public (ShaderUniform Uniform, int Location)[] Properties = [];
}

/// <summary>
/// Compiles engine shaders into GPU programs on first use and again when their source changes,
/// frees those of destroyed shaders, and stands in the fallback program for a shader that does
/// not compile: its errors are logged once with the shader's name and the line in its file.
/// </summary>
internal sealed unsafe partial class GpuPrograms : IDisposable
{
    /// <summary>
    /// A null value records a failed compile, so the shader is not compiled and reported again on
    /// each draw. The fallback is kept out of this table, so freeing an entry cannot free the
    /// program other shaders share.
    /// </summary>
    private readonly Dictionary<EngineShader, GpuProgram?> _programs = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineShader> _dead = new();
    private GpuProgram? _fallback;
    private bool _fallbackTried;

    /// <summary>Programs alive on the GPU (the fallback included).</summary>
    public int Count => _programs.Values.Count(p => p is not null && !ReferenceEquals(p, _fallback)) + (_fallback is not null ? 1 : 0);

    /// <summary>The program for a shader: its own, else the fallback, else null (nothing can draw).</summary>
    public GpuProgram? Resolve(EngineShader shader)
    {
        if (_programs.TryGetValue(shader, out var p))
        {
            if (p is null) return Fallback();
            if (p.Version == shader.Version) return p;
            // The old program goes first; its entry is overwritten below, with null if the new
            // source fails.
            Free(p);
        }
        p = Compile(shader);
        _programs[shader] = p;
        return p ?? Fallback();
    }

    /// <summary>
    /// Compares instances: the built-in fallback shader passed to Resolve gets a program of its
    /// own, for which this is false.
    /// </summary>
    public bool IsFallback(GpuProgram p) => ReferenceEquals(p, _fallback);

    private GpuProgram? Fallback()
    {
        if (_fallbackTried) return _fallback;
        // Set before compiling, so a missing or broken fallback is tried once and then stays null
        // until Dispose.
        _fallbackTried = true;
        var shader = EngineShader.Find(BuiltinShaders.Fallback);
        _fallback = shader is null ? null : Compile(shader);
        return _fallback;
    }

    private static GpuProgram? Compile(EngineShader shader)
    {
        if (!shader.HasSource)
        {
            Debug.LogError($"Shader \"{shader.name}\" has no source (its asset did not load); objects using it draw with the fallback shader.");
            return null;
        }
        // The list stays readable after EndCapture, which only drops NativeLog's reference to it.
        // NativeLog installs its callback on Linux only; without it the list stays empty and
        // failure shows by the id alone.
        var lines = NativeLog.BeginCapture();
        uint id;
        try
        {
            // GetBytes adds no terminator, and raylib reads the sources as C strings.
            var vs = Encoding.UTF8.GetBytes(shader.VertexSource + "\0");
            var fs = Encoding.UTF8.GetBytes(shader.FragmentSource + "\0");
            fixed (byte* v = vs)
            fixed (byte* f = fs)
                id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        }
        finally { NativeLog.EndCapture(); }
        // A non-zero id does not prove success: raylib can put its default stage in place of one
        // that failed, so the log is searched as well.
        bool failed = id == 0 || id == Rlgl.GetShaderIdDefault() || lines.Any(l => l.Contains("Failed to compile", StringComparison.Ordinal) || l.Contains("Failed to link", StringComparison.Ordinal));
        if (failed)
        {
            Report(shader, lines);
            // The default program belongs to raylib and must stay loaded.
            if (id != 0 && id != Rlgl.GetShaderIdDefault()) Rlgl.UnloadShaderProgram(id);
            return null;
        }
        var handle = new Raylib_cs.Shader { Id = id };
        var p = new GpuProgram
        {
            Id = id, Source = shader, Version = shader.Version,
            Model = Raylib.GetShaderLocation(handle, "q_Model"),
            ViewProj = Raylib.GetShaderLocation(handle, "q_ViewProj"),
            View = Raylib.GetShaderLocation(handle, "q_View"),
            Projection = Raylib.GetShaderLocation(handle, "q_Projection"),
            Time = Raylib.GetShaderLocation(handle, "q_Time"),
            CameraPos = Raylib.GetShaderLocation(handle, "q_CameraPos"),
            Clip = Raylib.GetShaderLocation(handle, "q_Clip"),
            Projector = Raylib.GetShaderLocation(handle, "q_Projector"),
        };
        var props = new List<(ShaderUniform, int)>();
        foreach (var u in shader.Uniforms.Values)
        {
            // Built-in uniforms are not material properties and are left out, as are declared ones
            // the linked program has no location for, such as those the compiler dropped as
            // unused.
            if (UniformValues.IsBuiltin(u.Name)) continue;
            int loc = Raylib.GetShaderLocation(handle, u.Name);
            if (loc >= 0) props.Add((u, loc));
        }
        p.Properties = props.ToArray();
        return p;
    }

    /// <summary>
    /// Accepts "0:12(5): error: x" and "0(12) : error: x"; in both, group 2 is the line, 12, and
    /// group 4 the message, "error: x".
    /// </summary>
    [GeneratedRegex(@"^\s*(\d+)[:(](\d+)\)?(?:\((\d+)\))?\s*:?\s*(.*)$")]
    private static partial Regex ErrorLine();

    /// <summary>Logs each compiler message with its stage and its line in the shader file.</summary>
    private static void Report(EngineShader shader, List<string> lines)
    {
        // Carried from line to line: a "Failed to compile" line names the stage for the error text
        // that follows it, and "program" remains if neither stage failed.
        string stage = "program";
        int reported = 0;
        foreach (var line in lines)
        {
            if (line.Contains("Failed to compile vertex", StringComparison.Ordinal)) stage = "vertex";
            else if (line.Contains("Failed to compile fragment", StringComparison.Ordinal)) stage = "fragment";
            const string compileError = "Compile error:";
            int at = line.IndexOf(compileError, StringComparison.Ordinal);
            if (at < 0 && !line.Contains("Link error", StringComparison.Ordinal)) continue;
            var body = at >= 0 ? line[(at + compileError.Length)..] : line;
            // One log entry can hold several compiler messages, one per row.
            foreach (var message in body.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var m = ErrorLine().Match(message);
                int first = stage == "fragment" ? shader.FragmentLine : shader.VertexLine;
                if (m.Success && int.TryParse(m.Groups[2].Value, out var stageLine))
                    Debug.LogError($"Shader \"{shader.name}\" ({stage}) line {first + stageLine - 1}: {m.Groups[4].Value}");
                else
                    Debug.LogError($"Shader \"{shader.name}\" ({stage}): {message}");
                reported++;
            }
        }
        // Reached when the capture held no error text, so the failure is still logged.
        if (reported == 0) Debug.LogError($"Shader \"{shader.name}\" did not compile or link.");
        Debug.LogError($"Objects using shader \"{shader.name}\" draw with the fallback shader.");
    }

    /// <summary>Frees the programs of destroyed shaders.</summary>
    public void ReleaseDestroyed()
    {
        _dead.Clear();
        foreach (var s in _programs.Keys) if (!EngineObject.IsAlive(s)) _dead.Add(s);
        foreach (var s in _dead)
        {
            // Failed shaders have a null entry and nothing to free.
            if (_programs[s] is { } p) Free(p);
            _programs.Remove(s);
        }
    }

    private static void Free(GpuProgram p) => Rlgl.UnloadShaderProgram(p.Id);

    public void Dispose()
    {
        foreach (var p in _programs.Values) if (p is not null) Free(p);
        _programs.Clear();
        if (_fallback is not null) Free(_fallback);
        _fallback = null;
        // Lets a later Resolve compile the fallback afresh.
        _fallbackTried = false;
    }
}
