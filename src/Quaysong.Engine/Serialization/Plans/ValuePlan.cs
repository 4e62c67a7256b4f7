namespace Quaysong.Engine.Serialization;

/// <summary>
/// A value read from a document or captured from a live object, ready to be turned into a fresh
/// value for every instance: immutable values are shared, lists and nested objects are built anew,
/// references into the tree are resolved against the instance being built.
/// </summary>
internal abstract class ValuePlan
{
    public abstract object? Materialize(BuildContext context);
}

/// <summary>A value shared by every instance: numbers, texts, enums, vectors, assets, objects outside the tree.</summary>
internal sealed class ConstPlan(object? value) : ValuePlan
{
    public static readonly ConstPlan Null = new(null);
    public object? Value { get; } = value;
    public override object? Materialize(BuildContext context) => Value;
}

/// <summary>An array or a list.</summary>
internal sealed class SequencePlan(SequenceShape shape, ValuePlan[] items) : ValuePlan
{
    public SequenceShape Shape { get; } = shape;
    public ValuePlan[] Items { get; } = items;
    public override object? Materialize(BuildContext context) => Shape.Create(Items, context);
}

/// <summary>A plain serializable object (class or struct) with its stored members.</summary>
internal sealed class NestedPlan(TypeContract contract, MemberPlan[] members) : ValuePlan
{
    public TypeContract Contract { get; } = contract;
    public MemberPlan[] Members { get; } = members;

    public override object? Materialize(BuildContext context)
    {
        var instance = Contract.CreateInstance();
        Apply(instance, context);
        return instance;
    }

    /// <summary>Writes the members into an existing object and runs its after-read hook.</summary>
    public void Apply(object target, BuildContext context)
    {
        foreach (var m in Members) m.Member.Set(target, m.Value.Materialize(context));
        if (target is ISerializationHooks r) r.OnAfterDeserialize();
    }
}

internal readonly record struct MemberPlan(MemberAccessor Member, ValuePlan Value);

/// <summary>A reference to an object of the tree (slot -1) or to one of its components.</summary>
internal sealed class NodeRefPlan(int node, int slot) : ValuePlan
{
    public int Node { get; } = node;
    public int Slot { get; } = slot;

    public override object? Materialize(BuildContext context)
    {
        var objects = context.Objects ?? throw new InvalidOperationException("An object reference is only valid inside a template or scene.");
        return Slot < 0 ? objects[Node] : context.Components![Node][Slot];
    }
}

/// <summary>The instance being built: its objects and their components, by node and slot.</summary>
internal sealed class BuildContext
{
    public static readonly BuildContext Detached = new(null, null);

    public BuildContext(GameObject[]? objects, Component[][]? components)
    {
        Objects = objects;
        Components = components;
    }

    public GameObject[]? Objects { get; }
    public Component[][]? Components { get; }
}
