/*
 * Feeds the base renderer a mesh, its bounds and a fallback material. A null or destroyed mesh
 * counts as nothing to draw, so each override checks both. Reading `ownMesh` has a side effect: it
 * replaces `mesh` with a private copy, which `OnDestroy` later destroys.
 */
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine;

/// <summary>Draws a mesh with its object's transform. Without a material it draws with the default lit one.</summary>
public class MeshRenderer : Renderer
{
    private static Material? s_default;

    public Mesh? mesh { get; set; }

    /// <summary>The mesh as its own copy for this renderer, made on first use.</summary>
    [PersistSkip]
    public Mesh? ownMesh
    {
        get
        {
            if (mesh is null || !IsAlive(mesh)) return null;
            // Assigning another mesh makes this test fail, so the next read copies that one.
            if (_ownMesh is not null && ReferenceEquals(mesh, _ownMesh)) return _ownMesh;
            // The mesh setters keep the array they are given, so without cloning, edits in place
            // would reach the source mesh.
            var copy = new Mesh(mesh.name + " (Instance)")
            {
                vertices = (System.Numerics.Vector3[])mesh.vertices.Clone(),
                normals = (System.Numerics.Vector3[])mesh.normals.Clone(),
                uv = (System.Numerics.Vector2[])mesh.uv.Clone(),
                colors = (Color[])mesh.colors.Clone(),
                triangles = (int[])mesh.triangles.Clone(),
            };
            _ownMesh = copy;
            mesh = copy;
            return copy;
        }
    }

    private Mesh? _ownMesh;

    public override Bounds LocalBounds => mesh is not null && IsAlive(mesh) ? mesh.bounds : default;

    /// <summary>
    /// Shared by all mesh renderers and rebuilt if it was destroyed.
    /// </summary>
    protected override Material DefaultMaterial => s_default is not null && IsAlive(s_default) ? s_default : s_default = new Material("Lit/Diffuse") { name = "Default Mesh Material" };

    internal override bool HasContent => mesh is not null && IsAlive(mesh) && mesh.vertexCount > 0;
    internal override bool IsGeometry => false;
    internal override Mesh? DrawMesh => mesh is not null && IsAlive(mesh) ? mesh : null;

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        // Only the copy is destroyed; an assigned mesh may serve other renderers.
        if (_ownMesh is not null) { DestroyImmediate(_ownMesh); _ownMesh = null; }
    }
}
