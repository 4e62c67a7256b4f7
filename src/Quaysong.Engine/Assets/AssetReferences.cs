/*
 * Collects the assets reachable from the components of the scenes' root objects and of the objects
 * below them. UsedByScenes starts the search; Walk reads an object's members and Value sorts each
 * by its shape. An asset goes to Mark, which records it and follows what it refers to, back
 * through Walk for data assets or through MarkPlan for templates. The shared used set is both the
 * result and the guard against following an asset twice.
 */
using System.Collections;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Scenes;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Assets;

/// <summary>Finds the assets that live objects refer to through their stored fields.</summary>
internal static class AssetReferences
{
    public static HashSet<EngineObject> UsedByScenes()
    {
        // Compares by identity, so two assets that count as equal still get an entry each.
        var used = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        foreach (var root in SceneLoader.AllRootObjects())
            foreach (var t in root.transform.SelfAndDescendants())
                foreach (var c in t.gameObject.Components)
                    if (EngineObject.IsAlive(c)) Walk(c, TypeContract.For(c.GetType()), used, 0);
        return used;
    }

    private static void Walk(object target, TypeContract contract, HashSet<EngineObject> used, int depth)
    {
        // Ends chains of nested objects that lead back to themselves; only a NestedShape raises
        // depth, a list does not.
        if (depth > DocumentContext.MaxDepth) return;
        foreach (var m in contract.Members)
        {
            object? v;
            // A member whose getter throws is skipped and the rest are still walked.
            try { v = m.Get(target); }
            catch { continue; }
            Value(v, m.Shape, used, depth);
        }
    }

    private static void Value(object? v, ValueShape shape, HashSet<EngineObject> used, int depth)
    {
        switch (shape)
        {
            case ObjectRefShape when v is EngineObject o && o is not GameObject and not Component:
                Mark(o, used);
                break;
            case SequenceShape seq when v is IList list:
                foreach (var item in list) Value(item, seq.Item, used, depth);
                break;
            case NestedShape nested when v is not null:
                Walk(v, nested.Contract, used, depth + 1);
                break;
        }
    }

    private static void Mark(EngineObject asset, HashSet<EngineObject> used)
    {
        // Add is false for an asset already recorded, which ends cycles such as two data assets
        // that refer to each other.
        if (!used.Add(asset)) return;
        switch (asset)
        {
            case Sprite s: Mark(s.texture, used); break;
            case Material m: foreach (var t in m.ReferencedTextures) Mark(t, used); break;
            case GameObjectTemplate tpl: MarkPlan(tpl.Plan, used); break;
            case DataAsset so: Walk(so, TypeContract.For(so.GetType()), used, 0); break;
        }
    }

    /// <summary>
    /// Reads the template's plan, so nothing has to be instantiated to find its assets.
    /// </summary>
    private static void MarkPlan(TreePlan plan, HashSet<EngineObject> used)
    {
        foreach (var n in plan.Nodes)
            foreach (var c in n.Components)
                foreach (var m in c.Members) MarkValue(m.Value, used);
    }

    private static void MarkValue(ValuePlan v, HashSet<EngineObject> used)
    {
        switch (v)
        {
            case ConstPlan { Value: EngineObject o } when o is not GameObject and not Component: Mark(o, used); break;
            case SequencePlan s: foreach (var i in s.Items) MarkValue(i, used); break;
            case NestedPlan n: foreach (var m in n.Members) MarkValue(m.Value, used); break;
        }
    }
}
