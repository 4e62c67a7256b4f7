using System.Numerics;
using Quaysong.Engine;

/// <summary>
/// Fits an orthographic light camera around a box or around a main camera's view volume: the
/// camera moves to the volume's centre (keeping its orientation), then back along its view far
/// enough to see the nearest corner, and its size, aspect and far plane enclose all eight corners.
/// </summary>
public static class ShadowUtils
{
    /// <summary>The corners of the current fit in the light camera's frame (w = 1).</summary>
    public static List<Vector4> _vList = new(8);

    private static readonly Vector3[] s_corners = new Vector3[8];

    /// <summary>Fits the light camera around the box <paramref name="b"/>.</summary>
    public static void SetLightCamera(Bounds b, Camera lightCamera)
    {
        for (int i = 0; i < 8; i++) s_corners[i] = b.Corner(i);
        Fit(b.center, s_corners, lightCamera);
    }

    /// <summary>Fits the light camera around the main camera's view volume, from its near to its far plane.</summary>
    public static void SetLightCamera(Camera mainCamera, Camera lightCamera)
    {
        float h = mainCamera.fieldOfView * MathF.PI / 180f * 0.5f;
        float a = mainCamera.aspect, t = MathF.Tan(h);
        float n = mainCamera.nearClipPlane, f = mainCamera.farClipPlane;
        var placement = mainCamera.transform;
        var nearSum = Vector3.Zero;
        var farSum = Vector3.Zero;
        int k = 0;
        foreach (float d in (ReadOnlySpan<float>)[n, f])
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sx = -1; sx <= 1; sx += 2)
                {
                    var world = placement.TransformPoint(new Vector3(sx * a * t * d, sy * t * d, d));
                    s_corners[k++] = world;
                    if (d == n && k <= 4) nearSum += world; else farSum += world;
                }
        var centre = (nearSum / 4f + farSum / 4f) * 0.5f;
        Fit(centre, s_corners, lightCamera);
    }

    private static void Fit(Vector3 centre, Vector3[] corners, Camera lightCamera)
    {
        var light = lightCamera.transform;
        light.position = centre;
        var toLocal = Quaternion.Inverse(light.rotation);
        _vList.Clear();
        float maxX = 0, maxY = 0, minZ = 0, maxZ = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            var p = Vector3.Transform(corners[i] - centre, toLocal);
            _vList.Add(new Vector4(p, 1));
            float ax = MathF.Abs(p.X), ay = MathF.Abs(p.Y);
            // The first corner seeds every extreme, so a nearest first corner stays the smallest depth.
            if (i == 0) { maxX = ax; maxY = ay; minZ = maxZ = p.Z; continue; }
            maxX = MathF.Max(maxX, ax);
            maxY = MathF.Max(maxY, ay);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        float range;
        if (minZ < 0)
        {
            light.position = centre - light.forward * MathF.Abs(minZ);
            range = maxZ - minZ;
        }
        else range = maxZ;
        lightCamera.orthographic = true;
        lightCamera.orthographicSize = maxY;
        // A volume with no height (seen edge-on) has no aspect; keep the camera's own rather than divide by zero.
        if (maxY > 0) lightCamera.aspect = maxX / maxY;
        lightCamera.nearClipPlane = 0f;
        lightCamera.farClipPlane = MathF.Abs(range);
    }
}
