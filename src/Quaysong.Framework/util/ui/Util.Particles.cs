using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.UI;

namespace GameLogic;

// Effects placed among UI: sorting orders and scale of the renderers and particle systems below an object.
public static partial class Util
{
    /// <summary>Adds <paramref name="layer"/> to the sorting order of every renderer in <paramref name="go"/> and below, inactive included.</summary>
    public static void AddParticleSortLayer(GameObject? go, int layer)
    {
        if (layer == 0 || !EngineObject.IsAlive(go)) return;
        foreach (var r in go!.GetComponentsInChildren<Renderer>(true)) r.sortingOrder += layer;
    }

    public static void SetParticleSortLayer(GameObject? go, int layer)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var r in go!.GetComponentsInChildren<Renderer>(true)) r.sortingOrder = layer;
    }

    /// <summary>
    /// Multiplies the start size and speed and the own scale of every particle system in
    /// <paramref name="go"/> and below by <paramref name="scale"/>; the root then takes the scale itself.
    /// </summary>
    public static void SetParticleScale(GameObject? go, float scale)
    {
        if (!EngineObject.IsAlive(go)) return;
        var systems = go!.GetComponentsInChildren<ParticleSystem>(true);
        if (systems.Length == 0) return;
        foreach (var ps in systems)
        {
            if (!EngineObject.IsAlive(ps)) continue;
            ps.startSize *= scale;
            ps.startSpeed *= scale;
            ps.transform.localScale *= scale;
        }
        go.transform.localScale = new Vector3(scale, scale, scale);
    }

    /// <summary>
    /// Where a world point seen by <paramref name="camera3D"/> falls in the rectangle's local space, as (x, y, 0).
    /// UI is drawn in screen space here, so <paramref name="cameraUI"/> takes no part in the conversion.
    /// </summary>
    public static Vector3 WorldToLocalInRect(Camera? camera3D, Vector3 worldPos, Camera? cameraUI, RectTransform? rectTransform)
    {
        if (!EngineObject.IsAlive(camera3D) || !EngineObject.IsAlive(rectTransform)) return Vector3.Zero;
        var screen = camera3D!.WorldToScreen(worldPos);
        return RectGeometry.ScreenPointToLocalPointInRectangle(rectTransform!, new Vector2(screen.X, screen.Y), out var local)
            ? new Vector3(local.X, local.Y, 0)
            : Vector3.Zero;
    }
}
