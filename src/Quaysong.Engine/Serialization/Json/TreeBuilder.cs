using System.Numerics;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;

namespace Quaysong.Engine.Serialization;

/// <summary>
/// Builds live objects from a tree plan. The tree is built detached from every scene and inactive,
/// so no notification runs while it is incomplete; a failure destroys what was built and nothing
/// has been told of it. Only the finished tree is placed and activated, which sends the creation
/// notifications in tree order.
/// </summary>
internal static class TreeBuilder
{
    /// <summary>Where the finished roots go: under a parent (templates, clones) or into a scene.</summary>
    public readonly record struct Placement(Transform? Parent, bool WorldPositionStays, Scene? Scene, string RootSuffix,
        (Vector3 Position, Quaternion Rotation)? World = null);

    public static GameObject[] Build(TreePlan plan, Placement placement)
    {
        var nodes = plan.Nodes;
        var objects = new GameObject[nodes.Length];
        var slots = new Component[nodes.Length][];
        var roots = new List<GameObject>(plan.Roots.Length);
        string? at = null, component = null, field = null;
        try
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                var n = nodes[i];
                at = n.DisplayPath;
                var go = n.IsRect ? new GameObject(n.Name, typeof(RectTransform)) : new GameObject(n.Name);
                objects[i] = go;
                if (n.Parent < 0)
                {
                    EngineState.Current.Scenes.ReleaseRoot(go);
                    go.SetActive(false);
                    roots.Add(go);
                }
                else
                {
                    go.transform.SetParent(objects[n.Parent].transform, false);
                    if (!n.Active) go.SetActive(false);
                }
                go.layer = n.Layer;
                go.tag = n.Tag;
                var s = new Component[n.Components.Count];
                s[0] = go.transform;
                for (int k = 1; k < s.Length; k++)
                {
                    component = n.Components[k].Type.Name;
                    s[k] = go.AddComponentDeferred(n.Components[k].Type);
                }
                component = null;
                slots[i] = s;
            }

            var context = new BuildContext(objects, slots);
            for (int i = 0; i < nodes.Length; i++)
            {
                at = nodes[i].DisplayPath;
                var comps = nodes[i].Components;
                for (int k = 0; k < comps.Count; k++)
                {
                    component = comps[k].Type.Name;
                    var target = slots[i][k];
                    foreach (var m in comps[k].Members)
                    {
                        field = m.Member.Name;
                        m.Member.Set(target, m.Value.Materialize(context));
                    }
                    field = null;
                    if (target is ISerializationHooks r) r.OnAfterDeserialize();
                }
                component = null;
            }

            at = null;
            foreach (var root in roots)
            {
                root.name += placement.RootSuffix;
                if (placement.World is { } world)
                {
                    root.transform.position = world.Position;
                    root.transform.rotation = world.Rotation;
                }
                if (placement.Scene is { } scene) EngineState.Current.Scenes.AdoptRoot(root, scene);
                else root.transform.SetParent(placement.Parent, placement.WorldPositionStays);
            }
        }
        catch (Exception e)
        {
            foreach (var root in roots)
                if (EngineObject.IsAlive(root)) root.DestroyNow();
            if (e is TemplateException) throw;
            var problem = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
            throw new TemplateException(plan.DocumentKind, plan.Source, at, component, field, $"could not be built: {problem}", e);
        }

        // Activation sends Awake and OnEnable, parents before children, in component order.
        for (int i = 0; i < roots.Count; i++)
            roots[i].SetActive(nodes[plan.Roots[i]].Active);
        return roots.ToArray();
    }
}
