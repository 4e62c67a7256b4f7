/*
 * Stores plain objects member by member. Read and Capture both produce a NestedPlan with one
 * MemberPlan per stored member, and Write turns such a plan back into a JSON object. The static
 * methods do the work from a TypeContract, so they also serve a caller that has a contract but no
 * NestedShape. Every member goes through its own shape, which can be a NestedShape again;
 * DocumentContext.MaxDepth bounds that recursion both when reading and when capturing.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json;

namespace Quaysong.Engine.Serialization;

/// <summary>
/// Plain objects stored by value: structs, and classes marked [Serializable] with a parameterless
/// constructor (outside the system libraries), their stored members as a JSON object.
/// </summary>
internal sealed class NestedShape(Type t) : ValueShape(t)
{
    /// <summary>
    /// Keyed by type and member name, so a getter that throws on each copy is logged once only.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), bool> s_warnedGetters = new();

    /// <summary>
    /// Looked up on use, not in the constructor: building a contract asks ValueShape.For about the
    /// member types, so a class with a field of its own type would recurse without end before its
    /// shape reached the cache.
    /// </summary>
    public TypeContract Contract => TypeContract.For(Type);

    public static bool IsNestable(Type t)
    {
        if ((!t.IsValueType && !t.IsDefined(typeof(SerializableAttribute), false)) || t.IsAbstract || t.IsGenericTypeDefinition || t.IsPointer) return false;
        // Storing only the members of a collection would lose its elements, so collections are
        // refused here.
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t)) return false;
        // Refuses, for example, int? and Matrix4x4, while Vector3 got its own shape in
        // ValueShape.Create before this test.
        if (t.Assembly == typeof(object).Assembly || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false)) return false;
        return t.IsValueType || t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    public override ValuePlan Read(JsonElement e, ReadScope scope)
    {
        if (e.ValueKind == JsonValueKind.Null && !Type.IsValueType) return ConstPlan.Null;
        if (e.ValueKind != JsonValueKind.Object) throw scope.Expected($"an object ({Type.Name})", e);
        if (scope.Depth >= DocumentContext.MaxDepth) throw scope.Fail($"objects nested more than {DocumentContext.MaxDepth} deep");
        return new NestedPlan(Contract, ReadMembers(Contract, e, scope.Deeper()));
    }

    /// <summary>Reads the stored members present in a JSON object, in contract order; unknown names are logged and skipped.</summary>
    public static MemberPlan[] ReadMembers(TypeContract contract, JsonElement obj, ReadScope scope)
    {
        // One pass over the object; members are then applied in the contract's order, not the file's.
        var slots = new MemberPlan?[contract.ReadOrder.Length];
        // Counts filled slots, not properties: {"a":1,"b":2,"a":3} gives 2, and the later "a"
        // replaces the earlier one.
        int count = 0;
        foreach (var p in obj.EnumerateObject())
        {
            int index = contract.ReadIndex(p.Name);
            if (index < 0)
            {
                scope.Member(p.Name).Warn($"{contract.Type.Name} has no stored field \"{p.Name}\"; ignored");
                continue;
            }
            var m = contract.ReadOrder[index];
            if (slots[index] is null) count++;
            slots[index] = new MemberPlan(m, m.Shape.Read(p.Value, scope.Member(m.Name)));
        }
        var members = new MemberPlan[count];
        int n = 0;
        foreach (var slot in slots)
            if (slot is { } plan) members[n++] = plan;
        return members;
    }

    public override ValuePlan Capture(object? value, CaptureScope scope, int depth)
    {
        if (value is null) return ConstPlan.Null;
        return new NestedPlan(Contract, CaptureMembers(Contract, value, scope, depth + 1));
    }

    /// <summary>Captures every stored member of a live object, after its before-write hook.</summary>
    public static MemberPlan[] CaptureMembers(TypeContract contract, object value, CaptureScope scope, int depth)
    {
        // Capture passes depth + 1, so an object that reaches itself through its members stops
        // here instead of overflowing the stack.
        if (depth > DocumentContext.MaxDepth)
            throw new InvalidOperationException($"{contract.Type.Name} is nested more than {DocumentContext.MaxDepth} deep; does it refer to itself?");
        // Must run before the getters below, so that they see what the hook prepared.
        if (value is ISerializationHooks r) r.OnBeforeSerialize();
        var members = new MemberPlan[contract.Members.Length];
        int n = 0;
        foreach (var m in contract.Members)
        {
            object? v;
            // Only the getter is guarded; an exception from capturing the value, such as the depth
            // limit, still ends the copy.
            try { v = m.Get(value); }
            catch (Exception e)
            {
                // A getter that cannot answer in this state is left out rather than failing the whole copy.
                if (s_warnedGetters.TryAdd((contract.Type, m.Name), true))
                    Debug.LogWarning($"{contract.Type.Name}.{m.Name} could not be read and is not copied: {e.GetBaseException().Message}");
                continue;
            }
            members[n++] = new MemberPlan(m, m.Shape.Capture(v, scope, depth));
        }
        return n == members.Length ? members : members[..n];
    }

    public override void Write(Utf8JsonWriter w, ValuePlan plan, WriteScope scope)
    {
        if (plan is not NestedPlan nested) { w.WriteNullValue(); return; }
        WriteMembers(w, nested.Members, scope);
    }

    public static void WriteMembers(Utf8JsonWriter w, MemberPlan[] members, WriteScope scope)
    {
        // Field holds the dotted path for warnings, for example "stats.speed", and is put back at
        // the end for the caller's next member.
        var outer = scope.Field;
        w.WriteStartObject();
        foreach (var m in members)
        {
            scope.Field = outer.Length == 0 ? m.Member.Name : outer + "." + m.Member.Name;
            w.WritePropertyName(m.Member.Name);
            m.Member.Shape.Write(w, m.Value, scope);
        }
        w.WriteEndObject();
        scope.Field = outer;
    }
}
