/*
 * Supplies the types that the script binding tests call from Lua, with the LuaExport attributes on
 * TestBindings asking for them to be bound. Gadget covers members that should work, SuperGadget
 * covers inheritance and hiding, and Awkward covers shapes that are hard or impossible to bind.
 * BindingTests relies on the exact return values, so changing a default or a result here means
 * changing the expectations there.
 */
using System.Numerics;
using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Scripting;

/// <summary>
/// The values are not consecutive, so a test can tell a member's value from its position.
/// </summary>
public enum Mood { Calm = 1, Angry = 5 }

/// <summary>A class with every member shape the generator has to bind.</summary>
public class Gadget
{
    public static int Created;
    public const int Limit = 42;

    public Gadget() { Created++; }
    public Gadget(string name) : this() { Name = name; }

    public string Name { get; set; } = "gadget";
    public int Count;
    public Mood Mood { get; set; } = Mood.Calm;
    public Vector3 Position { get; set; }
    public int? Optional { get; set; }
    public byte[]? Payload { get; set; }
    public static string Prefix { get; set; } = "p";

    public string Describe() => Name + ":" + Count;
    public string Describe(int times) => string.Concat(Enumerable.Repeat(Name, times));
    public string Describe(string suffix) => Name + suffix;
    /// <summary>
    /// Leaving out b from a script must give the default: Add(1) is 11.
    /// </summary>
    public int Add(int a, int b = 10) => a + b;
    /// <summary>
    /// The two overloads report which one was chosen: 2 and 2.0 go to int, 2.5 to float.
    /// </summary>
    public static string Scale(int v) => "int " + v;
    public static string Scale(float v) => "float " + v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static int Sum(params int[] values) => values.Sum();
    /// <summary>
    /// The out value becomes a second result in Lua, so TryHalf(8) gives true and 4.
    /// </summary>
    public static bool TryHalf(int value, out int half) { half = value / 2; return value % 2 == 0; }
    public static void SetXYZ(Gadget g, float x, float y, float z) => g.Position = new Vector3(x, y, z);
    public void Throw() => throw new InvalidOperationException("gadget broke");

    /// <summary>
    /// Keeps the handler beyond the OnEvent call, so a script function must stay callable later.
    /// </summary>
    public Action<string>? Stored;
    public void OnEvent(Action<string> handler) => Stored = handler;
    public void Fire(string value) => Stored?.Invoke(value);
    public int Compute(Func<int, int> f, int x) => f(x);
    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();
    public string[] Split(string text) => text.Split(',');
    public static string Join(List<string> parts) => string.Join("+", parts);
}

public sealed class SuperGadget : Gadget
{
    public string Extra => "extra";
    /// <summary>
    /// Hides only the overload without parameters; Describe(2) still reaches the inherited one.
    /// </summary>
    public new string Describe() => "super";
}

/// <summary>Members the generator must leave out (or bind) without breaking the build.</summary>
public unsafe class Awkward
{
    /// <summary>
    /// A required member rules out a plain constructor call, so scripts get instances from Make.
    /// </summary>
    public required string Needed { get; set; }
    public string Fixed { get; init; } = "init";
    public int @event = 3;
    public int this[int i] => i;
    public event Action? Happened;
    public static Awkward operator +(Awkward a, Awkward b) => a;
    public int Span(ReadOnlySpan<byte> data) => data.Length;
    public int Pointer(byte* p) => p == null ? 0 : 1;
    public ref int RefReturn() => ref @event;
    public int In(in int x) => x;
    public T Generic<T>(T x) => x;
    public (int, string) Tuple() => (1, "a");
    [LuaIgnore] public int Hidden() => 1;
    [Obsolete("old")] public int Old() => 1;
    public void Raise() => Happened?.Invoke();
    public static Awkward Make() => new() { Needed = "made" };
}

[LuaExport(typeof(Awkward), Name = "Test.Awkward")]
[LuaExport(typeof(Gadget), Name = "Test.Gadget")]
[LuaExport(typeof(SuperGadget), Name = "Test.SuperGadget")]
[LuaExport(typeof(Mood), Name = "Test.Mood")]
internal static partial class TestBindings
{
}
