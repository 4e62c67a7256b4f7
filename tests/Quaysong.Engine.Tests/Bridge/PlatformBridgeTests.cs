/*
 * Tests the bridge between engine code and native classes, in both directions. Counter and
 * CounterClass register delegates under string names, and PlatformClass and PlatformObject call
 * them by matching name, argument types and result type. In the other direction,
 * NativeMessage.Send queues a message for a named scene object, and the next host step delivers
 * it. Registrations are static, so they are reset before and after each test.
 */
using Quaysong.Engine.Platform.Bridge;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Bridge;

public sealed class PlatformBridgeTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public PlatformBridgeTests() => PlatformBridge.Reset();

    public void Dispose()
    {
        PlatformBridge.Reset();
        _host.Dispose();
    }

    private sealed class Counter : NativeInstance
    {
        public int Value;
        public override string ClassName => "com.test.Counter";

        public Counter()
        {
            DefineVoid<int>("Add", n => Value += n);
            Define("Get", () => Value);
            // Turns null into visible text, so the test can tell that a null argument really
            // arrived.
            Define<string, string>("Echo", s => s ?? "<null>");
        }
    }

    private sealed class CounterClass : NativeClass
    {
        /// <summary>
        /// Held in a field so that a test can read the count directly and see which registered
        /// class took the call.
        /// </summary>
        public readonly Counter Shared = new();
        public override string ClassName => "com.test.Counter";

        public CounterClass()
        {
            Define<PlatformObject>("instance", () => new PlatformObject(Shared));
            Define<int, int, int>("Sum", (a, b) => a + b);
            Define<string>("Fail", () => throw new InvalidOperationException("boom"));
            DefineStaticField("answer", () => 42);
        }

        /// <summary>
        /// Runs when a PlatformObject is created by class name; it gives a new counter that shares
        /// nothing with Shared.
        /// </summary>
        protected override NativeInstance Construct(object?[] args) => new Counter();
    }

    [Fact]
    public void CallsMatchNameArgumentTypesAndResultType()
    {
        var cls = new CounterClass();
        PlatformBridge.Register(cls);
        using var jc = new PlatformClass("com.test.Counter");
        Assert.Equal(5, jc.CallStatic<int>("Sum", 2, 3));
        Assert.Equal(42, jc.GetStatic<int>("answer"));

        var shared = jc.CallStatic<PlatformObject>("instance");
        shared.Call("Add", 4);
        Assert.Equal(4, shared.Call<int>("Get"));
        // The cast makes this one null argument; a bare null could be taken as the argument array
        // itself.
        Assert.Equal("<null>", shared.Call<string>("Echo", (object?)null));

        using var fresh = new PlatformObject("com.test.Counter");
        Assert.Equal(0, fresh.Call<int>("Get"));

        // Wrong result type, wrong argument type, wrong count, unknown name: no such method.
        Assert.Contains("NoSuchMethodError", Assert.Throws<PlatformException>(() => jc.CallStatic<string>("Sum", 2, 3)).Message);
        Assert.Contains("NoSuchMethodError", Assert.Throws<PlatformException>(() => jc.CallStatic<int>("Sum", "2", 3)).Message);
        Assert.Contains("NoSuchMethodError", Assert.Throws<PlatformException>(() => jc.CallStatic<int>("Sum", 2)).Message);
        // Get returns an int, so calling it without a result type does not match either.
        Assert.Contains("NoSuchMethodError", Assert.Throws<PlatformException>(() => shared.Call("Get")).Message);
        // The native side's own failure arrives as a platform error carrying its message.
        Assert.Contains("boom", Assert.Throws<PlatformException>(() => jc.CallStatic<string>("Fail")).Message);
        Assert.Contains("ClassNotFoundException", Assert.Throws<PlatformException>(() => new PlatformClass("com.test.Missing")).Message);
    }

    [Fact]
    public void RegistrationsAreReplaceable()
    {
        Assert.True(PlatformBridge.RegisterIfAbsent(new CounterClass()));
        var replacement = new CounterClass();
        // The class name is already taken, so this instance is turned away and the first one stays
        // until Register replaces it.
        Assert.False(PlatformBridge.RegisterIfAbsent(new CounterClass()));
        PlatformBridge.Register(replacement);
        using var jc = new PlatformClass("com.test.Counter");
        jc.CallStatic<PlatformObject>("instance").Call("Add", 1);
        // The count landed in the replacement, so the class was looked up in its latest
        // registration.
        Assert.Equal(1, replacement.Shared.Value);
    }

    internal sealed class Receiver : ScriptBehaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Private on purpose of the test: messages must find methods by name whatever their
        /// access.
        /// </summary>
        private void PayCallBack(string msg) => Got.Add(msg);
        public void Ping() => Got.Add("ping");
    }

    [Fact]
    public void NativeMessagesReachTheNamedObjectInTheNextFrame()
    {
        var go = new GameObject("PayTarget");
        var r = go.AddComponent<Receiver>();
        _host.Step();
        var t = new Thread(() => NativeMessage.Send("PayTarget", "PayCallBack", "-2"));
        t.Start();
        // Waiting for the thread puts its message in the queue before "Ping", which fixes the
        // order checked below.
        t.Join();
        NativeMessage.Send("PayTarget", "Ping", null);
        // No object has this name; the message must be dropped without disturbing the others.
        NativeMessage.Send("Nobody", "PayCallBack", "0");
        Assert.Empty(r.Got);
        _host.Step();
        Assert.Equal(["-2", "ping"], r.Got);
    }
}
