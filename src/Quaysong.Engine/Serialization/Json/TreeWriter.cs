/*
 * Writes a plan as JSON by recursing from its root indexes through each node's Children. A single
 * WriteScope serves the whole document, and WriteNode points it at the current component so that
 * warnings name the right place. Layer 0, the tag "Untagged" and empty member or child lists are
 * left out, and TreeReader restores the same values when the keys are absent.
 */
using System.Text.Json;

namespace Quaysong.Engine.Serialization;

/// <summary>Writes a tree plan as a template or scene document; the same plan always gives the same bytes.</summary>
internal static class TreeWriter
{
    public static byte[] WriteTemplate(TreePlan plan) => DocumentFormat.Write(w =>
    {
        w.WriteStartObject();
        DocumentFormat.WriteEnvelope(w, "template");
        w.WritePropertyName("root");
        // Needs a plan with at least one root; only the first is written.
        WriteNode(w, plan, plan.Roots[0], new WriteScope(plan.DocumentKind, plan.Source, plan.Nodes));
        w.WriteEndObject();
    });

    public static byte[] WriteScene(TreePlan plan) => DocumentFormat.Write(w =>
    {
        var scope = new WriteScope(plan.DocumentKind, plan.Source, plan.Nodes);
        w.WriteStartObject();
        DocumentFormat.WriteEnvelope(w, "scene");
        w.WriteStartArray("roots");
        foreach (var r in plan.Roots) WriteNode(w, plan, r, scope);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static void WriteNode(Utf8JsonWriter w, TreePlan plan, int index, WriteScope scope)
    {
        var node = plan.Nodes[index];
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        w.WriteBoolean("active", node.Active);
        if (node.Layer != 0) w.WriteNumber("layer", node.Layer);
        if (node.Tag != "Untagged") w.WriteString("tag", node.Tag);
        w.WriteStartArray("components");
        // Slot order is kept, so the transform comes first; on reading it lands in the existing
        // slot 0.
        foreach (var c in node.Components)
        {
            // Set again for each component because nodes written earlier left their own values in
            // the shared scope.
            scope.ObjectPath = node.DisplayPath;
            scope.Component = c.Type.Name;
            w.WriteStartObject();
            w.WriteString("type", AssetTypeRegistry.ComponentNameOf(c.Type));
            if (c.Members.Length > 0)
            {
                w.WritePropertyName("fields");
                NestedShape.WriteMembers(w, c.Members, scope);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (node.Children.Count > 0)
        {
            w.WriteStartArray("children");
            // Child order must be kept: the "[k]" in a reference path counts same-named siblings
            // in this order.
            foreach (var child in node.Children) WriteNode(w, plan, child, scope);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}
