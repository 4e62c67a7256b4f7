/*
 * Records what code under test asks of a channel SDK and of native classes and instances, so that
 * tests can check the calls afterwards. Calls go into plain string lists in the order they arrive,
 * and the channel double keeps payment and role arguments in separate lists beside them. The
 * native doubles are set up through chained Answer calls, which register a wrapper around the
 * test's delegate. The wrapper writes the log entry, runs the delegate and turns a VoidResult into
 * null.
 */
using Quaysong.Engine.Platform.Bridge;

namespace Quaysong.Framework.Tests.Support;

/// <summary>A channel SDK double: records every request; the test raises the events through <see cref="Listener"/>.</summary>
public sealed class RecordingChannelSdk : IChannelSdk
{
    public List<string> Calls { get; } = new();
    public List<(ChannelOrderInfo Order, ChannelRoleInfo Role)> Payments { get; } = new();
    public List<ChannelRoleInfo> Roles { get; } = new();
    public bool HasExitDialog { get; set; }

    /// <summary>
    /// Holds the listener passed last to SetListener, and is null until then or after
    /// SetListener(null), so a test must let the code register before raising events.
    /// </summary>
    public IChannelSdkListener? Listener { get; private set; }

    public void SetListener(IChannelSdkListener? listener) => Listener = listener;
    public void Init() => Calls.Add("Init");
    public void Login() => Calls.Add("Login");
    public void Logout() => Calls.Add("Logout");
    public void SwitchAccount() => Calls.Add("SwitchAccount");

    public void Pay(ChannelOrderInfo order, ChannelRoleInfo role)
    {
        Calls.Add("Pay");
        Payments.Add((order, role));
    }

    public void UpdateRoleInfo(ChannelRoleInfo role)
    {
        Calls.Add("UpdateRoleInfo");
        Roles.Add(role);
    }

    /// <summary>
    /// Answers from the settable property and leaves no entry in Calls, so asking this does not
    /// disturb an expected call list.
    /// </summary>
    public bool IsChannelHasExitDialog() => HasExitDialog;
    public void Exit() => Calls.Add("Exit");
    public void TerminateGame() => Calls.Add("TerminateGame");

    public string CallFunctionWithResult(int functionType)
    {
        Calls.Add("CallFunctionWithResult(" + functionType + ")");
        // The result carries the argument, so 7 gives "fn7" and a test can tell which request an
        // answer belongs to.
        return "fn" + functionType;
    }
}

/// <summary>A native class double that records each call with its arguments and answers from a table.</summary>
public sealed class RecordingNativeClass : NativeClass
{
    private readonly string _name;

    public RecordingNativeClass(string name) => _name = name;

    public List<string> Calls { get; } = new();

    public override string ClassName => _name;

    public RecordingNativeClass Answer<TR>(string method, Type[] parameters, Func<object?[], TR> body)
    {
        // VoidResult as the type argument registers the method as returning void; other type
        // arguments are registered as they are.
        Define(method, typeof(TR) == typeof(VoidResult) ? typeof(void) : typeof(TR), parameters, a =>
        {
            // The entry is written before the body runs, so a call whose body throws is still
            // recorded. Arguments 1 and null to "open" give "open(1,null)".
            Calls.Add(method + "(" + string.Join(",", a.Select(Describe)) + ")");
            var r = body(a);
            return r is VoidResult ? null : r;
        });
        return this;
    }

    public RecordingNativeClass Field(string name, Func<object?> value)
    {
        DefineStaticField(name, value);
        return this;
    }

    /// <summary>
    /// Platform objects are shown by class name in angle brackets, which keeps expected texts
    /// independent of their ToString.
    /// </summary>
    private static string Describe(object? a) => a switch
    {
        null => "null",
        PlatformObject p => "<" + p.ClassName + ">",
        _ => a.ToString() ?? "",
    };
}

/// <summary>Marks a recorded method without a result.</summary>
public sealed class VoidResult
{
    public static readonly VoidResult Value = new();
}

/// <summary>An object of the native side that records calls to it.</summary>
public sealed class RecordingNativeInstance : NativeInstance
{
    private readonly string _name;

    public RecordingNativeInstance(string name) => _name = name;

    public List<string> Calls { get; } = new();

    public override string ClassName => _name;

    public RecordingNativeInstance Answer<TR>(string method, Type[] parameters, Func<object?[], TR> body)
    {
        Define(method, typeof(TR) == typeof(VoidResult) ? typeof(void) : typeof(TR), parameters, a =>
        {
            Calls.Add(method + "(" + string.Join(",", a.Select(x => x is PlatformObject p ? "<" + p.ClassName + ">" : x?.ToString() ?? "null")) + ")");
            var r = body(a);
            return r is VoidResult ? null : r;
        });
        return this;
    }
}
