/*
 * Covers the transform hierarchy: lookup by path, reparenting, Euler conversion and anchored
 * rectangles. Objects are built in a headless host and no frame is stepped, so each result must be
 * right as soon as a property is set or read. Expected positions are worked out by hand and
 * compared through Near, which allows for rounding in the matrix and quaternion arithmetic.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void SlashPathsFindChildrenInOrder()
    {
        var root = new GameObject("Canvas");
        var panel = new GameObject("Panel");
        panel.transform.SetParent(root.transform);
        var ok = new GameObject("Ok");
        ok.transform.SetParent(panel.transform);
        var cancel = new GameObject("Cancel");
        cancel.transform.SetParent(panel.transform);
        Assert.Same(ok.transform, root.transform.Find("Panel/Ok"));
        Assert.Null(root.transform.Find("Panel/Missing"));
        Assert.Same(cancel, GameObject.Find("Canvas/Panel/Cancel"));
        // A bare name is searched for at any depth, here two levels below the root.
        Assert.Same(cancel, GameObject.Find("Cancel"));
        cancel.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "Cancel", "Ok" }, new[] { panel.transform.GetChild(0).name, panel.transform.GetChild(1).name });
        // Only the parent is switched off, so GameObject.Find must take the ancestors' state into
        // account.
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Cancel"));
        Assert.NotNull(root.transform.Find("Panel/Cancel")); // transform lookup includes inactive children
    }

    [Fact]
    public void ReparentingKeepsOrResetsTheWorldPlacement()
    {
        var a = new GameObject("a");
        a.transform.position = new Vector3(10, 0, 0);
        a.transform.localScale = new Vector3(2, 2, 2);
        a.transform.eulerAngles = new Vector3(0, 0, 90);
        var c = new GameObject("c");
        c.transform.position = new Vector3(12, 0, 0);
        c.transform.SetParent(a.transform, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), c.transform.position);
        // The world offset (2, 0, 0) turned back by 90 degrees is (0, -2, 0), and divided by the
        // scale of 2 it is (0, -1, 0).
        Near(new Vector3(0, -1, 0), c.transform.localPosition);
        var d = new GameObject("d");
        d.transform.localPosition = new Vector3(1, 0, 0);
        d.transform.SetParent(a.transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), d.transform.localPosition);
        // Local (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and moved by the parent's
        // (10, 0, 0).
        Near(new Vector3(10, 2, 0), d.transform.position);
        // d is already a child of a, so this would close a cycle.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(d.transform));

        // Under a destroyed object the child would be in no scene and never destroyed.
        var gone = new GameObject("gone");
        EngineObject.DestroyImmediate(gone);
        Assert.Throws<InvalidOperationException>(() => d.transform.SetParent(gone.transform));
        // A refused SetParent leaves the earlier parent in place.
        Assert.Same(a.transform, d.transform.parent);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(0, 90, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var t = new GameObject("e").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var back = t.localEulerAngles;
        var q1 = EulerMath.FromEuler(new Vector3(x, y, z));
        var q2 = EulerMath.FromEuler(back);
        // Different angles can describe one rotation, so rotations are compared instead of
        // numbers. A quaternion and its negative are also the same rotation, hence the absolute
        // value.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{back}");
    }

    [Fact]
    public void RectanglesFollowAnchorsPivotAndParentSize()
    {
        var canvas = GameObject.CreateUI("canvas").rectTransform!;
        canvas.sizeDelta = new Vector2(800, 600);
        var stretch = GameObject.CreateUI("stretch", canvas).rectTransform!;
        stretch.anchorMin = Vector2.Zero;
        stretch.anchorMax = Vector2.One;
        stretch.offsetMin = new Vector2(10, 20);
        stretch.offsetMax = new Vector2(-30, -40);
        // Width is 800 - 10 - 30 = 760 and height 600 - 20 - 40 = 540. The rect is relative to the
        // pivot in the middle, so it starts at minus half of each.
        Assert.Equal(new Rect(-380, -270, 760, 540), stretch.rect);
        // In canvas space the edges run from -390 to 370 and from -280 to 260, which puts the
        // centre at -10 on both axes.
        Near(new Vector3(-10, -10, 0), stretch.localPosition);

        var corner = GameObject.CreateUI("corner", stretch).rectTransform!;
        corner.anchorMin = corner.anchorMax = new Vector2(1, 1);
        corner.pivot = new Vector2(1, 1);
        corner.sizeDelta = new Vector2(100, 50);
        corner.anchoredPosition = new Vector2(-5, -5);
        var corners = new Vector3[4];
        corner.GetWorldCorners(corners);
        // The anchor is the parent's top right, (370, 260). Moved by -5 it gives corner 2 at (365,
        // 255), and subtracting the size 100 × 50 gives corner 0.
        Near(new Vector3(265, 205, 0), corners[0]);
        Near(new Vector3(365, 255, 0), corners[2]);

        canvas.sizeDelta = new Vector2(1000, 600); // parent grows: the corner follows the right edge
        corner.GetWorldCorners(corners);
        // The canvas's right edge moves from 400 to 500, so x becomes 500 - 30 - 5 = 465 while the
        // height stays put.
        Near(new Vector3(465, 255, 0), corners[2]);
    }
}
