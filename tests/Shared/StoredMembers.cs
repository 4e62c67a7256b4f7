/*
 * Calls the engine's own TypeContract.For by reflection and copies its ReadOrder entries into
 * Stored records, keeping their order.
 */
using System.Reflection;
using Quaysong.Engine;

namespace Quaysong.Tests.Shared;

/// <summary>The engine's stored members of a type, read through reflection (the contract is the engine's own).</summary>
public static class StoredMembers
{
    /// <summary>
    /// A renamed type throws here, while a missing For method leaves null and fails only at the
    /// Invoke in Of.
    /// </summary>
    private static readonly MethodInfo s_for = typeof(EngineObject).Assembly
        .GetType("Quaysong.Engine.Serialization.TypeContract", throwOnError: true)!.GetMethod("For", BindingFlags.Public | BindingFlags.Static)!;

    public sealed record Stored(string Name, MemberInfo Member, bool Generated);

    public static List<Stored> Of(Type type)
    {
        var contract = s_for.Invoke(null, [type])!;
        var order = (Array)contract.GetType().GetProperty("ReadOrder")!.GetValue(contract)!;
        var list = new List<Stored>();
        foreach (var m in order)
        {
            var t = m!.GetType();
            // IsGenerated is searched among non-public properties only, so making it public would
            // break this lookup.
            list.Add(new Stored((string)t.GetProperty("Name")!.GetValue(m)!, (MemberInfo)t.GetProperty("Member")!.GetValue(m)!,
                (bool)t.GetProperty("IsGenerated", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(m)!));
        }
        return list;
    }
}
