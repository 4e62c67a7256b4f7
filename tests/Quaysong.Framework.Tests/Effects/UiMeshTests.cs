/*
 * Checks the vertices, triangles and hit areas of UI graphics by building each one in a UIFixture
 * at known coordinates and comparing exact numbers. MeshOf reads back the local mesh, whose
 * positions count from the graphic's centre, while touches and clicks use the fixture's own
 * coordinates, with y pointing up in both. Hits go through the fixture's event system, and text is
 * checked in the draw list left by a host step. xUnit creates a new instance for each test case,
 * so no fixture is shared between cases.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Tests.UI;
using Quaysong.Engine.UI;

namespace Quaysong.Framework.Tests.Effects;

public sealed class UiMeshTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>The graphic's local mesh as the UI would draw it (vertices and triangles).</summary>
    private static (WidgetVertex[] Vertices, int[] Indices) MeshOf(Graphic g)
    {
        // The array takes its length from currentVertCount, so the loop reads exactly the vertices
        // in use. Call MeshOf again after changing a property, because the returned indices and
        // vertices describe the mesh at the time of the call.
        var mesh = g.CurrentMesh();
        var verts = new WidgetVertex[mesh.currentVertCount];
        for (int i = 0; i < verts.Length; i++) mesh.ReadVertex(ref verts[i], i);
        return (verts, mesh.GetIndices());
    }

    private RadarChart Radar(Vector2 centre, Vector2 size, params float[] weights)
    {
        var chart = _ui.Add<RadarChart>("Radar", centre, size);
        chart.SetEdges(weights);
        return chart;
    }

    [Fact]
    public void FourEqualWeightsInA200By100RectangleDrawASquareOfRadiusFifty()
    {
        // The radius is half the shorter side times the weight: 100 / 2 * 1 = 50, so the extra
        // width of the rectangle plays no part.
        var chart = Radar(new Vector2(300, 300), new Vector2(200, 100), 1, 1, 1, 1);
        var (verts, indices) = MeshOf(chart);
        // Four triangles with three vertices of their own make 12; nothing is shared, which is why
        // the indices simply count from 0 to 11.
        Assert.Equal(12, verts.Length);
        Assert.Equal(Enumerable.Range(0, 12), indices);
        // Triangle i: centre, point of axis i + 1, point of axis i; axis 0 up, then counter-clockwise.
        var up = new Vector2(0, 50); var left = new Vector2(-50, 0); var down = new Vector2(0, -50); var right = new Vector2(50, 0);
        // The last triangle wraps round: for axis 3 (right) the next axis is 0 (up), giving
        // centre, up, right as vertices 9 to 11.
        Vector2[] expected = [Vector2.Zero, left, up, Vector2.Zero, down, left, Vector2.Zero, right, down, Vector2.Zero, up, right];
        for (int i = 0; i < 12; i++)
        {
            Assert.True(Vector2.Distance(expected[i], verts[i].position) < 1e-3f, $"vertex {i}: {verts[i].position}");
            // The uv depends only on the vertex's place in its triangle: centre, next axis, own
            // axis.
            Assert.Equal((i % 3) switch { 0 => Vector2.Zero, 1 => new Vector2(0, 1), _ => new Vector2(1, 0) }, verts[i].uv);
        }
    }

    [Fact]
    public void TwoWeightsDrawTheRectangleButHitOnlyTheirTriangles()
    {
        var chart = Radar(new Vector2(300, 300), new Vector2(200, 200), 1, 1);
        Assert.Equal(4, MeshOf(chart).Vertices.Length); // the plain rectangle
        // Axis 0 up (0,100), axis 1 down (0,-100): both triangles are flat, so nothing inside counts.
        Assert.Null(_ui.Events.TopHitAt(new Vector2(350, 350)));
        // A third weight gives the polygon an area. The touch lies 30 above the centre on axis 0,
        // which now reaches 100, so it hits.
        chart.SetEdges([1f, 1f, 1f]);
        Assert.Same(chart.gameObject, _ui.Events.TopHitAt(new Vector2(300, 330)));
    }

    /// <summary>
    /// The chart is a square standing on its corner, so a point is inside when |x - 300| + |y -
    /// 300| is at most 50: (325, 325) gives exactly 50 and counts, (326, 326) gives 52 and doesn't.
    /// </summary>
    public static TheoryData<float, float, bool> RadarTouches => new()
    {
        { 300, 300, true },   // the centre
        { 300, 350, true },   // the top corner itself
        { 325, 325, true },   // on the outline between top and right
        { 326, 326, false },  // just outside it
        { 390, 300, false },  // inside the rectangle, outside the square
        { 250, 300, true },   // the left corner
    };

    [Theory]
    [MemberData(nameof(RadarTouches))]
    public void TouchesHitInsideThePolygonOutlineIncluded(float x, float y, bool hit)
    {
        var chart = Radar(new Vector2(300, 300), new Vector2(200, 100), 1, 1, 1, 1);
        Assert.Equal(hit, chart.IsRaycastLocationValid(new Vector2(x, y), null));
        // The event system must agree with the direct check, so a touch in the rectangle but
        // outside the polygon finds no object at all.
        Assert.Equal(hit ? chart.gameObject : null, _ui.Events.TopHitAt(new Vector2(x, y)));
        // Switching hitTarget off overrides the geometry, so even the rows that hit before must
        // now miss.
        chart.hitTarget = false;
        Assert.False(chart.IsRaycastLocationValid(new Vector2(x, y), null));
    }

    [Fact]
    public void BadWeightsDrawAClampedShapeAndNeverThrow()
    {
        var chart = Radar(new Vector2(300, 300), new Vector2(100, 100), float.NaN, -3f, 1e30f, 1f);
        var (verts, _) = MeshOf(chart);
        Assert.All(verts, v => Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.position.Y)));
        // The 1e30 weight is held to MaxWeight, so no vertex lies further out than the radius of
        // 50 times that limit, plus a little float rounding.
        Assert.True(verts.Max(v => v.position.Length()) <= 50f * RadarChart.MaxWeight + 1e-3f);
        Assert.False(chart.IsRaycastLocationValid(new Vector2(300, 340), null)); // the NaN axis sits at the centre
        // Null counts as an empty list, and with fewer than three edges the chart goes back to the
        // four-vertex rectangle.
        chart.SetEdges(null);
        Assert.Equal(0, chart.EdgeCount);
        Assert.Equal(4, MeshOf(chart).Vertices.Length);
    }

    [Fact]
    public void MeshImageDefaultsToAHundredSquareAndScalesAnAuthoredMesh()
    {
        // The rectangle is only 10 by 10, yet the corners below lie at 50 and -50: the default
        // square doesn't take its size from the rectangle.
        var image = _ui.Add<MeshImage>("Mesh", new Vector2(400, 400), new Vector2(10, 10));
        image.color = new Color(1, 0, 0, 1);
        var (verts, indices) = MeshOf(image);
        Assert.Equal([0, 1, 2, 1, 2, 3], indices);
        Assert.Equal(new Vector2(50, 50), verts[0].position);
        Assert.Equal(new Vector2(1, 1), verts[0].uv); // (1, 1) at the upper right
        Assert.Equal(new Vector2(-50, -50), verts[3].position);
        Assert.All(verts, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
        Assert.Same(Graphic.defaultGraphicMaterial, image.material);

        // The uv list is one entry shorter than the vertices and the second triangle names a
        // vertex past the last index, 3; neither may make the build throw.
        var authored = new Mesh { vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 2, 0), new(5, 5, 5)], uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], triangles = [0, 1, 2, 0, 2, 9] };
        image.mesh = authored;
        (verts, indices) = MeshOf(image);
        // Authored units are multiplied by 100, so x = 1 becomes 100 and y = 2 becomes 200.
        Assert.Equal(new Vector2(100, 0), verts[1].position);
        Assert.Equal(new Vector2(0, 200), verts[2].position);
        Assert.Equal([0, 1, 2], indices); // the triangle naming vertex 9 is left out
        Assert.Equal(new Vector3(1, 0, 0), authored.vertices[1]); // the authored mesh is untouched
    }

    [Fact]
    public void PolygonImageHitsOnlyInsideItsCollider()
    {
        var rt = UIFixture.Rect("Poly", _ui.Root, new Vector2(500, 300), new Vector2(200, 200));
        var collider = rt.gameObject.AddComponent<PolygonCollider2D>();
        // Collider points are relative to the rectangle's centre at (500, 300). The hit below is
        // (0, -50) locally, inside the triangle; the miss is (-80, 80), where the triangle reaches
        // only 10 to either side.
        collider.points = [new(-100, -100), new(100, -100), new(0, 100)]; // a triangle in the rectangle
        var image = rt.gameObject.AddComponent<PolygonImage>();
        Assert.Same(collider, image.polygonCollider2D);
        Assert.Same(rt.gameObject, _ui.Events.TopHitAt(new Vector2(500, 250)));
        Assert.Null(_ui.Events.TopHitAt(new Vector2(420, 380))); // a top corner of the rectangle, outside the triangle
    }

    [Fact]
    public void EmptyRaycastDrawsNothingButCatchesClicks()
    {
        var below = _ui.Add<Button>("Below", new Vector2(600, 300), new Vector2(100, 100));
        below.gameObject.AddComponent<Image>();
        int clicks = 0;
        below.onClick.AddListener(() => clicks++);
        // The blocker covers the same area as the button and is added after it, so it lies on top
        // and takes the click although it has no vertices.
        var blocker = _ui.Add<EmptyRaycast>("Blocker", new Vector2(600, 300), new Vector2(100, 100));
        Assert.Empty(MeshOf(blocker).Vertices);
        _ui.Click(new Vector2(600, 300));
        Assert.Equal(0, clicks);
        Assert.Same(blocker.gameObject, _ui.Events.TopHitAt(new Vector2(600, 300)));
        // With the blocker inactive the same click reaches the button, which proves that the
        // earlier count of 0 came from the blocker and not from a button that can't be clicked.
        blocker.gameObject.SetActive(false);
        _ui.Click(new Vector2(600, 300));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void GradientAndOutlineRewriteTheMeshInComponentOrder()
    {
        var image = _ui.Add<Image>("Title", new Vector2(300, 300), new Vector2(100, 20));
        var gradient = image.gameObject.AddComponent<Gradient>();
        gradient.startColor = new Color(1, 0, 0, 1);
        gradient.endColor = new Color(0, 0, 1, 1);
        var (verts, _) = MeshOf(image);
        // The quad's top vertices take the start colour, the bottom ones the end colour.
        Assert.All(verts, v => Assert.Equal(v.position.Y > 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255), v.color));

        // Setting the property is enough for the next MeshOf to show the new direction; the start
        // colour is now on the left.
        gradient.direction = GradientDirection.Horizontal;
        (verts, _) = MeshOf(image);
        Assert.All(verts, v => Assert.Equal(v.position.X < 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255), v.color));

        // The outline is added after the gradient and so works on vertices already coloured. Its
        // eight shifted copies plus the graphic make nine quads, hence 4 * 9 vertices and 6 * 9
        // indices.
        var outline = image.gameObject.AddComponent<OutlineSystem>();
        outline.size = 2;
        outline.color = new Color(0, 0, 0, 0.5f);
        (verts, var indices) = MeshOf(image);
        Assert.Equal(4 * 9, verts.Length);
        Assert.Equal(6 * 9, indices.Length);
        // Alpha 0.5 becomes 127.5 of 255 and is rounded up to 128.
        Assert.Equal(new Color32(0, 0, 0, 128), verts[0].color);            // copies first, in the outline colour
        Assert.Equal(new Vector2(-48, -10), verts[0].position);             // pushed right by 2
        Assert.Equal(new Color32(255, 0, 0, 255), verts[32].color);          // the graphic itself last, on top
        // The first 48 indices (8 copies of 6) use only vertices 0 to 31. Triangles are drawn in
        // index order, so the copies stay beneath the graphic.
        Assert.True(indices[..48].All(i => i < 32) && indices[48..].All(i => i >= 32));

        outline.enabled = false;
        Assert.Equal(4, MeshOf(image).Vertices.Length);
    }

    [Fact]
    public void TextEffectsReachTheRunsAndSpacingWidensTheLayout()
    {
        var text = _ui.Add<Text>("Label", new Vector2(640, 360), new Vector2(600, 100));
        text.text = "Quay song";
        text.fontSize = 20;
        text.alignment = TextAlign.MiddleCenter;
        float plain = text.preferredWidth;
        var spacing = text.gameObject.AddComponent<TextSpacing>();
        spacing.characterSpacing = 3;
        // The spacing is added once per character, the blank and the last one included: 9 * 3 = 27
        // more than the plain width.
        Assert.Equal(plain + 9 * 3, text.preferredWidth, 3);

        var outline = text.gameObject.AddComponent<OutlineSystem>();
        outline.size = 2;
        var gradient = text.gameObject.AddComponent<Gradient>();
        _ui.Host.Step();
        // Single also checks that the outline travels as an effect on one run; drawing shifted
        // copies of the text would give several matches and throw.
        var run = _ui.Host.LastDrawList.Texts.Single(t => t.Text == "Quay song");
        Assert.Equal(3f, run.Effects.CharacterSpacing);
        Assert.Equal(2f, run.Effects.OutlineWidth);
        Assert.True(run.Effects.Gradient);
        // Spaced lines are placed here, centred on their spaced width.
        Assert.Equal(TextAlign.UpperLeft, run.Alignment);
        Assert.Equal(640f - run.Rect.width / 2, run.Rect.x, 1);

        spacing.lineSpacing = 10;
        text.text = "one\ntwo";
        _ui.Host.Step();
        var lines = _ui.Host.LastDrawList.Texts.Where(t => t.Text is "one" or "two").ToArray();
        float lineHeight = lines[0].Rect.height;
        // Each line becomes a run of its own. With y pointing up, the first line has the larger y,
        // so the difference is positive: one line height plus the extra 10.
        Assert.Equal(lineHeight + 10, lines[0].Rect.y - lines[1].Rect.y, 2);
    }

    [Fact]
    public void ScriptsSetARadarChartsEdges()
    {
        var chart = Radar(new Vector2(300, 300), new Vector2(100, 100));
        using var lua = new Quaysong.Framework.Scripting.LuaState();
        Quaysong.Framework.Scripting.LuaBindings.Register(lua);
        lua.SetValue("chart", chart);
        // Besides passing a Lua table as the weights, the chunk checks that two type names exist
        // as globals. Lua counts from 1, so the third entry, 0.25, is Weights[2], and the integer
        // count comes back as a long.
        var r = lua.DoString("chart:SetEdges({ 0.5, 1, 0.25, 1, 1, 0.75 }) return chart.EdgeCount, InlineText ~= nil, Gradient ~= nil");
        Assert.Equal([6L, true, true], r);
        Assert.Equal(0.25f, chart.Weights[2]);
    }
}
