/*
 * Rebuilds one reused WorldFrame on each call of BuildFrame, which filters and sorts the cameras
 * and then runs BuildPass for each. BuildPass culls renderers with a Frustum, turns the survivors
 * into SortItems, sorts them and hands them to Emit, which appends draws and shared triangles.
 * AddProjectors then reads the finished opaque list, and AddImageEffects comes last. The static
 * lists are scratch space shared by these steps, so builds must not overlap. A returned frame
 * holds its contents only until the next BuildFrame clears it.
 */
using System.Numerics;

namespace Quaysong.Engine.Rendering;

/// <summary>A camera post-process: each frame the camera's image is drawn through this material (its "_MainTex") before it reaches the target.</summary>
public interface IImageEffect
{
    /// <summary>The material of the pass, or null to skip it this frame.</summary>
    Material? ImageEffectMaterial { get; }
}

/// <summary>
/// Builds the world half of each frame without a window: for every enabled camera, its
/// matrices, the renderers of its layers inside its view (told first that they will be drawn),
/// opaque draws front to back, projector passes over the surfaces they cover, transparent draws
/// by sorting layer, order, queue and distance (back to front), and the camera's image effects.
/// Sprites and particles become world-space triangles in one shared buffer; neighbours that share
/// a material, a texture and no property block merge into one draw.
/// </summary>
public static class WorldPipeline
{
    /// <summary>
    /// The camera and renderer lists are filled once per frame; the item and effect lists are
    /// cleared and refilled for each camera. Nothing may rely on their contents after the build.
    /// </summary>
    private static readonly List<Camera> s_cameras = new();
    private static readonly List<Renderer> s_renderers = new();
    private static readonly List<SortItem> s_items = new();
    private static readonly List<IImageEffect> s_effects = new();

    /// <summary>The frame built last (the backend draws it).</summary>
    public static WorldFrame LastFrame { get; } = new();

    /// <summary>
    /// Holds the sort keys as they were when the renderer passed culling. Seq counts up within one
    /// pass, so no two items of a pass share it.
    /// </summary>
    private readonly struct SortItem(Renderer renderer, Material material, Shader shader, int queue, int layer, int order, float distance, int seq)
    {
        public readonly Renderer Renderer = renderer;
        public readonly Material Material = material;
        public readonly Shader Shader = shader;
        public readonly int Queue = queue;
        public readonly int Layer = layer;
        public readonly int Order = order;
        public readonly float Distance = distance;
        public readonly int Seq = seq;
        /// <summary>
        /// Queue 2500 still counts as opaque; 2501 is the first transparent one.
        /// </summary>
        public bool Opaque => Queue <= 2500;
    }

    private sealed class ItemOrder : IComparer<SortItem>
    {
        public static readonly ItemOrder Instance = new();

        public int Compare(SortItem a, SortItem b)
        {
            bool ao = a.Opaque, bo = b.Opaque;
            if (ao != bo) return ao ? -1 : 1;
            int c;
            if (ao)
            {
                if ((c = a.Queue.CompareTo(b.Queue)) != 0) return c;
                // Material comes before distance, so front to back holds only within one queue and
                // material: material 10 at distance 50 is drawn before material 20 at distance 5.
                if ((c = a.Material.GetInstanceID().CompareTo(b.Material.GetInstanceID())) != 0) return c;
                if ((c = a.Distance.CompareTo(b.Distance)) != 0) return c;
                return a.Seq.CompareTo(b.Seq);
            }
            if ((c = a.Layer.CompareTo(b.Layer)) != 0) return c;
            if ((c = a.Order.CompareTo(b.Order)) != 0) return c;
            if ((c = a.Queue.CompareTo(b.Queue)) != 0) return c;
            // The operands are swapped to put the farther item first: for distances 9 and 4 it
            // compares 4 with 9, which is negative, so the item at 9 leads. Blending needs what
            // lies behind to be drawn already.
            if ((c = b.Distance.CompareTo(a.Distance)) != 0) return c;
            // At equal distance, grouping by material and then texture makes mergeable items
            // neighbours; Emit only ever merges with the draw just before.
            if ((c = a.Material.GetInstanceID().CompareTo(b.Material.GetInstanceID())) != 0) return c;
            int ta = a.Renderer.MainTextureOverride?.GetInstanceID() ?? 0, tb = b.Renderer.MainTextureOverride?.GetInstanceID() ?? 0;
            if ((c = ta.CompareTo(tb)) != 0) return c;
            // List.Sort is not stable, so this last key keeps tied items in registry order instead
            // of letting them swap between frames.
            return a.Seq.CompareTo(b.Seq);
        }
    }

    private sealed class CameraOrder : IComparer<Camera>
    {
        public static readonly CameraOrder Instance = new();

        public int Compare(Camera? a, Camera? b)
        {
            // Cameras with a target texture go first, so a screen camera can show what they drew
            // in the same frame. Equal depths return 0 and leave the order to the caller's stable
            // sort.
            bool at = a!.targetTexture is not null, bt = b!.targetTexture is not null;
            if (at != bt) return at ? -1 : 1;
            return a.depth.CompareTo(b.depth);
        }
    }

    /// <summary>Builds <see cref="LastFrame"/> from the enabled cameras and renderers.</summary>
    public static WorldFrame BuildFrame()
    {
        var frame = LastFrame;
        // Puts the old passes back into the pool and sets the vertex and index counts to zero, so
        // whoever draws the previous frame must be done with it.
        frame.Clear();
        frame.Time = Time.time;
        frame.FrameCount = Time.frameCount;
        var world = WorldRegistry.Current;
        s_cameras.Clear();
        foreach (var c in world.Cameras)
        {
            if (!EngineObject.IsAlive(c) || !c.isActiveAndEnabled) continue;
            // A camera whose target texture was destroyed draws nowhere (not onto the screen instead).
            if (c.targetTexture is { } target && !EngineObject.IsAlive(target)) continue;
            s_cameras.Add(c);
        }
        if (s_cameras.Count == 0) return frame;
        // Stable: insertion sort keeps the enable order of equal cameras.
        for (int i = 1; i < s_cameras.Count; i++)
        {
            var item = s_cameras[i];
            int j = i - 1;
            // The strict comparison never moves a camera past an equal one: depths 1, 0, 0 become
            // 0, 0, 1 with the two zeros in their former order.
            while (j >= 0 && CameraOrder.Instance.Compare(s_cameras[j], item) > 0) { s_cameras[j + 1] = s_cameras[j]; j--; }
            s_cameras[j + 1] = item;
        }
        s_renderers.Clear();
        // Works on a copy, so a change to the registry while passes are built, say from a
        // renderer's callback, cannot break the loop over renderers.
        s_renderers.AddRange(world.Renderers);
        foreach (var camera in s_cameras)
        {
            // An exception ends only this camera's pass; it is logged and the cameras after it are
            // still built.
            try { BuildPass(frame, camera, world); }
            catch (Exception e) { Debug.LogException(e, camera); }
        }
        return frame;
    }

    private static void BuildPass(WorldFrame frame, Camera camera, WorldRegistry world)
    {
        // A pooled pass keeps values from its last use, as Reset empties only the lists and
        // Target. Any other field must therefore be assigned below, including one added later.
        var pass = frame.NewPass();
        pass.Camera = camera;
        pass.Target = camera.targetTexture is { } t && EngineObject.IsAlive(t) ? t : null;
        pass.PixelRect = camera.pixelRect;
        pass.View = camera.worldToCameraMatrix;
        pass.Projection = camera.DeviceProjection(pass.Target is not null);
        // System.Numerics multiplies row vectors from the left, so the view matrix stands first.
        pass.ViewProjection = pass.View * pass.Projection;
        pass.Clear = camera.clearMode;
        pass.ClearColor = camera.backgroundColor;
        pass.DepthTexture = (camera.depthCapture & DepthCapture.Depth) != 0;
        // Culling takes the camera's own matrix, not pass.ViewProjection, whose projection depends
        // on whether the target is a texture.
        var frustum = new Frustum(camera.viewProjectionMatrix);
        var camPos = camera.transform.position;
        var camForward = camera.transform.forward;
        int mask = camera.cullingMask;

        s_items.Clear();
        int seq = 0;
        foreach (var r in s_renderers)
        {
            // Checked again for each camera, because the copied list may hold renderers disabled
            // or destroyed since it was taken.
            if (!EngineObject.IsAlive(r) || !r.isActiveAndEnabled || !r.HasContent) continue;
            // The & 31 keeps the shift within the mask's 32 bits; layer 3 tests bit value 8.
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var b = r.bounds;
            if (!frustum.Intersects(b)) continue;
            var mat = r.DrawMaterial;
            var shader = camera.ShaderFor(mat.shader);
            if (shader is null) continue;
            r.NotifyBeforeDraw(camera);
            r.MarkVisible(frame.FrameCount);
            // Read again because the callback may have given the renderer another material, and
            // the sort keys must match the one drawn.
            mat = r.DrawMaterial;
            // Depth along the view direction, not straight-line distance: from the origin looking
            // along +z, a centre at (3, 0, 4) gives 4, not 5. It is negative for a centre behind
            // the camera whose box still reaches into view.
            float distance = Vector3.Dot(b.center - camPos, camForward);
            s_items.Add(new SortItem(r, mat, shader, mat.renderQueue, SortingLayers.DrawOrderOf(r.sortingLayerID), r.sortingOrder, distance, seq++));
        }
        // Must precede Emit, which writes triangles in this order; only then do neighbouring draws
        // have adjoining index ranges.
        s_items.Sort(ItemOrder.Instance);
        foreach (var item in s_items)
        {
            var list = item.Opaque ? pass.Opaque : pass.Transparent;
            Emit(frame, pass, list, item);
        }
        // A camera drawing with a replacement shader makes a data image (depths, silhouettes):
        // projected decorations would corrupt it.
        if (camera.replacementShader is null) AddProjectors(pass, world);
        AddImageEffects(pass, camera);
    }

    private static void Emit(WorldFrame frame, CameraPass pass, List<WorldDraw> list, in SortItem item)
    {
        var r = item.Renderer;
        var block = r.Block;
        var texture = r.MainTextureOverride;
        if (!r.IsGeometry)
        {
            list.Add(new WorldDraw
            {
                Kind = WorldDrawKind.Mesh, Renderer = r, Mesh = r.DrawMesh, Model = r.transform.localToWorldMatrix,
                Material = item.Material, Shader = item.Shader, Block = block, MainTexture = texture, Queue = item.Queue,
            });
            return;
        }
        // EmitGeometry returns no count, so the renderer's range is measured from the index count
        // before and after it.
        int start = frame.IndexCount;
        r.EmitGeometry(frame, pass);
        int count = frame.IndexCount - start;
        if (count == 0) return;
        int n = list.Count;
        if (n > 0 && block is null)
        {
            var last = list[n - 1];
            // A draw is a single index range, so the new one must begin where the last ends: 0 to
            // 12 followed by 6 more indices becomes 0 to 18. The merged draw keeps the first
            // renderer.
            if (last.Kind == WorldDrawKind.Geometry && last.Block is null && ReferenceEquals(last.Material, item.Material)
                && ReferenceEquals(last.Shader, item.Shader) && ReferenceEquals(last.MainTexture, texture)
                && last.Queue == item.Queue && last.IndexStart + last.IndexCount == start)
            {
                last.IndexCount += count;
                // WorldDraw is a struct, so the changed copy has to be stored back.
                list[n - 1] = last;
                return;
            }
        }
        list.Add(new WorldDraw
        {
            Kind = WorldDrawKind.Geometry, Renderer = r, Model = Matrix4x4.Identity, Material = item.Material, Shader = item.Shader,
            Block = block, MainTexture = texture, IndexStart = start, IndexCount = count, Queue = item.Queue,
        });
    }

    /// <summary>
    /// Adds one draw for each pair of projector and opaque mesh it covers, so it must run after the
    /// opaque list is filled. Sprites, particles and transparent meshes receive nothing.
    /// </summary>
    private static void AddProjectors(CameraPass pass, WorldRegistry world)
    {
        foreach (var p in world.Projectors)
        {
            if (!EngineObject.IsAlive(p) || !p.isActiveAndEnabled || p.material is not { } mat || !EngineObject.IsAlive(mat)) continue;
            var vp = p.viewProjectionMatrix;
            var volume = new Frustum(vp);
            foreach (var d in pass.Opaque)
            {
                if (d.Kind != WorldDrawKind.Mesh || d.Mesh is null) continue;
                // A set bit excludes the layer here, the reverse of the camera's culling mask.
                if ((p.ignoreLayers & (1 << (d.Renderer.gameObject.layer & 31))) != 0) continue;
                if (!volume.Intersects(d.Renderer.bounds)) continue;
                // Draws the receiver's mesh again with the projector's material. Block stays null,
                // so the receiver's property values do not apply.
                pass.Projected.Add(new WorldDraw
                {
                    Kind = WorldDrawKind.Mesh, Renderer = d.Renderer, Mesh = d.Mesh, Model = d.Model, Material = mat,
                    Shader = mat.shader, Queue = mat.renderQueue, Projector = p, ProjectorMatrix = vp,
                });
            }
        }
    }

    private static void AddImageEffects(CameraPass pass, Camera camera)
    {
        s_effects.Clear();
        camera.gameObject.GetComponents(s_effects);
        foreach (var e in s_effects)
        {
            // An effect that is not a Behaviour has no enabled state to check and is asked for its
            // material regardless.
            if (e is Behaviour b && !b.isActiveAndEnabled) continue;
            Material? m;
            // The getter is the effect's own code; if it throws, only that effect is skipped.
            try { m = e.ImageEffectMaterial; }
            catch (Exception ex) { Debug.LogException(ex, camera); continue; }
            if (m is not null && EngineObject.IsAlive(m)) pass.ImageEffects.Add(m);
        }
    }
}

/// <summary>The six planes of a view volume, from a world-to-clip matrix (clip depth −1..1).</summary>
public readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    /// <summary>
    /// The vectors are the matrix's columns, so clip x is the point dotted with c1 and clip w with
    /// c4. Being inside means −w ≤ x ≤ w, which gives c4 + c1 ≥ 0 and c4 − c1 ≥ 0, and likewise for
    /// y and z. The identity matrix gives the left plane (1, 0, 0, 1), that is x ≥ −1.
    /// </summary>
    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = c4 + c1; _r = c4 - c1; _b = c4 + c2; _t = c4 - c2; _n = c4 + c3; _f = c4 - c3;
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public bool Intersects(in Bounds box) =>
        Inside(_l, box) && Inside(_r, box) && Inside(_b, box) && Inside(_t, box) && Inside(_n, box) && Inside(_f, box);

    /// <summary>
    /// Tests the box corner farthest along the plane's normal. With plane (1, 0, 0, 1) and centre x
    /// −1.5, d is −0.5: an extent of 0.7 passes, 0.4 fails. The planes need no normalising, since d
    /// and r scale alike and only the sign counts. A box outside near a frustum corner can still
    /// pass, which costs a draw but loses nothing visible.
    /// </summary>
    private static bool Inside(in Vector4 plane, in Bounds box)
    {
        var c = box.center;
        var e = box.extents;
        float d = plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W;
        float r = MathF.Abs(plane.X) * e.X + MathF.Abs(plane.Y) * e.Y + MathF.Abs(plane.Z) * e.Z;
        return d + r >= 0;
    }
}
