/*
 * Checks that accessors generated at build time read, write and create objects just as reflection
 * or compiled expressions would. The fixture classes declare members that are easy, awkward or
 * impossible for generated code to name, and the tests compare StoredMembers, which describes a
 * type's stored data, with GeneratedAccessors, which returns null where no accessor exists. JSON
 * round trips then exercise both routes together, and a helper compiles expression-based accessors
 * as the yardstick for conversions. An engine host is created for each test because the fixtures
 * are behaviours attached to game objects.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;
using Quaysong.Tests.Shared;

namespace Quaysong.Framework.Tests.Serialization;

public enum AccessorMood { Calm, Angry, Sleepy }

public class AccessorBase : ScriptBehaviour
{
    /// <summary>
    /// Declared on the base class, so a lookup must use the member's DeclaringType and not the type
    /// being stored.
    /// </summary>
    [PersistField] protected int baseCount;
    public int BaseCount => baseCount;
}

/// <summary>One member of every kind the build's accessors reach, and one they cannot name.</summary>
public sealed class AccessorFixture : AccessorBase
{
    public int count;
    public AccessorMood mood;
    public string? label;
    public List<int> numbers = new();
    [PersistField] private string _secret = "";
    [PersistField] internal float inner;
    /// <summary>
    /// The attribute targets the compiler's backing field, so the data is stored as "Backed" while
    /// the member behind it is &lt;Backed&gt;k__BackingField.
    /// </summary>
    [field: PersistField] public float Backed { get; private set; }
    /// <summary>
    /// Here the attribute is on the property itself, so the member is Offset and writing goes
    /// through its private setter.
    /// </summary>
    [PersistField] public Vector3 Offset { get; private set; }
    private int _level;
    /// <summary>
    /// Counts runs of the Level setter, which shows whether a write used the property or went round
    /// it to _level.
    /// </summary>
    [NonSerialized] public int levelSets;
    /// <summary>
    /// Its type is private to this class, so code outside cannot name it and the member has to go
    /// through reflection.
    /// </summary>
    [PersistField] private Hidden? _hidden = null;

    /// <summary>
    /// Private, so a plain new expression outside the class does not compile and a factory has to
    /// reach it another way.
    /// </summary>
    private AccessorFixture() { }

    public int Level
    {
        get => _level;
        set { _level = value; levelSets++; }
    }

    public string Secret => _secret;
    /// <summary>
    /// Gives -1 both for a missing object and for a fresh one, so a 4 can only come from loaded
    /// data.
    /// </summary>
    public int HiddenValue => _hidden?.value ?? -1;

    [Serializable]
    private sealed class Hidden
    {
        public int value = -1;
    }
}

/// <summary>Members the generated code must either name correctly or leave alone; this file compiling is half the test.</summary>
public class AwkwardFixture : ScriptBehaviour
{
    /// <summary>
    /// The @ only escapes the keyword in source; reflection and the stored name both use "event".
    /// </summary>
    public int @event;
    [Obsolete("kept for old documents")] public int old;
    [Obsolete("gone", error: true)] public int gone;
    /// <summary>
    /// An init accessor can be called only while an object is being initialised, so ordinary code
    /// cannot assign it later.
    /// </summary>
    public int Init { get; init; }
    /// <summary>
    /// Can be assigned like any field afterwards; being required only affects creation.
    /// </summary>
    public required int needed;
    [PersistField] private int Hidden { get; set; }
    public virtual float Scale { get; set; }
    [PersistField] protected virtual int Guarded { get; set; }
}

/// <summary>
/// Inside takes the type parameter of its outer class, so even a closed form such as
/// OpenHolder&lt;int&gt;.Inside belongs to a generic definition.
/// </summary>
public class OpenHolder<T>
{
    public sealed class Inside : ScriptBehaviour
    {
        public T? value;
    }
}

public sealed class GeneratedAccessorTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    private static AccessorFixture NewFixture() => new GameObject("fixture").AddComponent<AccessorFixture>();

    [Theory]
    [InlineData("count", "count", true)]
    [InlineData("mood", "mood", true)]
    [InlineData("_secret", "_secret", true)]
    [InlineData("inner", "inner", true)]
    [InlineData("Backed", "<Backed>k__BackingField", true)]
    [InlineData("Offset", "Offset", true)]
    [InlineData("Level", "Level", true)]
    [InlineData("baseCount", "baseCount", true)]
    [InlineData("_hidden", "_hidden", false)] // a private nested type: reflection's path
    public void StoredMembersUseTheBuildsAccessorsWhereItCouldNameThem(string stored, string memberName, bool generated)
    {
        // Single also fails the test if a name is missing or stored twice.
        var m = StoredMembers.Of(typeof(AccessorFixture)).Single(x => x.Name == stored);
        Assert.Equal(memberName, m.Member.Name);
        Assert.Equal(generated, m.Generated);
        // The contract's flag and a direct lookup must agree, or a member would be reported as
        // generated with no accessor behind it.
        Assert.Equal(generated, GeneratedAccessors.FindMember(m.Member.DeclaringType!, m.Member.Name) is not null);
    }

    [Fact]
    public void EveryKindOfMemberIsReadAndWrittenThroughTheContract()
    {
        var f = NewFixture();
        // One document mixes members with generated accessors and _hidden, which takes the
        // reflection path, so both routes run in a single load.
        EngineJson.Overwrite("""
            { "count": 3, "mood": "Sleepy", "label": "x", "numbers": [1, 2], "_secret": "s", "inner": 0.5,
              "Backed": 1.5, "Offset": [1, 2, 3], "Level": 7, "baseCount": 9, "_hidden": { "value": 4 } }
            """, f);
        Assert.Equal((3, AccessorMood.Sleepy, "x", "s", 0.5f, 1.5f), (f.count, f.mood, f.label, f.Secret, f.inner, f.Backed));
        Assert.Equal([1, 2], f.numbers);
        Assert.Equal((new Vector3(1, 2, 3), 7, 9, 4), (f.Offset, f.Level, f.BaseCount, f.HiddenValue));
        Assert.Equal(1, f.levelSets); // the setter ran

        var copy = NewFixture();
        EngineJson.Overwrite(EngineJson.ToJson(f), copy);
        Assert.Equal(EngineJson.ToJson(f), EngineJson.ToJson(copy));
        // Values are checked directly as well, since a member left out of both JSON texts would
        // not make them differ.
        Assert.Equal((7, "s", 4), (copy.Level, copy.Secret, copy.HiddenValue));
    }

    [Theory]
    [InlineData("event", "event", true)]
    [InlineData("old", "old", true)]
    [InlineData("gone", "gone", false)] // a use would not compile
    [InlineData("Init", "<Init>k__BackingField", false)]
    [InlineData("needed", "needed", true)]
    [InlineData("Hidden", "Hidden", true)]
    [InlineData("Scale", "Scale", true)]
    [InlineData("Guarded", "Guarded", false)] // non-public and virtual: reflection dispatches it
    public void AwkwardMembersAreNamedOrLeftToReflection(string stored, string memberName, bool generated)
    {
        // Not each of these members has to be a stored one, so a missing entry is allowed and then
        // only the accessor lookup is checked.
        var m = StoredMembers.Of(typeof(AwkwardFixture)).SingleOrDefault(x => x.Name == stored);
        bool found = GeneratedAccessors.FindMember(typeof(AwkwardFixture), memberName) is not null;
        Assert.Equal(generated, found);
        if (m is not null) Assert.Equal(generated, m.Generated);
        // A required member makes `new T()` a compile error: the class is created through reflection.
        Assert.Null(GeneratedAccessors.FindFactory(typeof(AwkwardFixture)));
        Assert.Null(GeneratedAccessors.FindFactory(typeof(OpenHolder<int>.Inside)));
    }

    /// <summary>
    /// Pairs of a stored name and a value, some of the wrong type on purpose. Unboxing is strict:
    /// 5L does not fit the int count and 1.5 does not fit the float Backed, but a boxed 2 does
    /// unbox to the int-based enum mood.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "count", 5 }, { "count", null }, { "count", 5L }, { "count", "5" },
        { "mood", AccessorMood.Angry }, { "mood", 2 }, { "mood", null }, { "mood", 2L },
        { "label", "t" }, { "label", null }, { "label", 3 },
        { "numbers", new List<int> { 1 } }, { "numbers", new int[] { 1 } },
        { "Backed", 1.5f }, { "Backed", 1.5 },
        { "Offset", new Vector3(1, 2, 3) }, { "Offset", null },
        { "Level", 4 }, { "Level", AccessorMood.Angry },
        { "baseCount", 9 },
    };

    /// <summary>The build's setters convert a value typed as object exactly as the compiled expressions they replace.</summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void GeneratedSettersConvertLikeCompiledExpressions(string stored, object? value)
    {
        var member = StoredMembers.Of(typeof(AccessorFixture)).Single(x => x.Name == stored).Member;
        var generated = GeneratedAccessors.FindMember(member.DeclaringType!, member.Name)!;
        var (compiledGet, compiledSet) = Compile(member);

        // Reduces one write to text: the exception's type name if it failed, otherwise the value
        // read back and the setter count. Level set to 4 gives "4 1", count set to 5 gives "5 0".
        // A new fixture per call keeps the two runs independent.
        string Outcome(Action<object, object?> set, Func<object, object?> get)
        {
            var f = NewFixture();
            try { set(f, value); }
            catch (Exception e) { return e.GetType().Name; }
            return $"{get(f)} {f.levelSets}";
        }

        // Failures count as results too: both setters must throw the same exception type for the
        // same bad value.
        Assert.Equal(Outcome(compiledSet, compiledGet), Outcome(generated.Set, generated.Get));
    }

    [Fact]
    public void ANonPublicConstructorIsReachedAndBuildsWhatReflectionBuilds()
    {
        var factory = GeneratedAccessors.FindFactory(typeof(AccessorFixture));
        Assert.NotNull(factory);
        var made = Assert.IsType<AccessorFixture>(factory());
        var reflected = (AccessorFixture)Activator.CreateInstance(typeof(AccessorFixture), nonPublic: true)!;
        // The two are separate instances, so their stored content is compared instead of the
        // references.
        Assert.Equal(EngineJson.ToJson(reflected), EngineJson.ToJson(made));
        // A private nested class cannot be named from outside, so no factory may exist for it.
        Assert.Null(GeneratedAccessors.FindFactory(typeof(AccessorFixture).GetNestedType("Hidden", BindingFlags.NonPublic)!));
    }

    // What MemberAccessor compiled before the build wrote accessors.
    private static (Func<object, object?>, Action<object, object?>) Compile(MemberInfo member)
    {
        var declaring = member.DeclaringType!;
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        // Both delegates take object, so the target is cast to the declaring type before the
        // member is reached.
        var typed = Expression.Convert(target, declaring);
        Expression access = member is FieldInfo fi ? Expression.Field(typed, fi) : Expression.Property(typed, (PropertyInfo)member);
        var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        // A field is assigned, while a property is written by calling its SetMethod, which is also
        // returned when the setter is private, as Offset's is.
        Expression body = member is FieldInfo f
            ? Expression.Assign(Expression.Field(typed, f), Expression.Convert(value, f.FieldType))
            : Expression.Call(typed, ((PropertyInfo)member).SetMethod!, Expression.Convert(value, ((PropertyInfo)member).PropertyType));
        return (get, Expression.Lambda<Action<object, object?>>(body, target, value).Compile());
    }
}
