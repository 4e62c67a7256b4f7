using System.Numerics;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.UI;

/// <summary>
/// Refines the pointer hit test of a graphic: a component on the graphic's object or above it
/// that answers false for a screen point lets the pointer through there (round buttons,
/// polygons, transparent pixels).
/// </summary>
public interface IHitFilter
{
    /// <param name="screenPoint">Screen pixels, origin at the bottom left.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint);
}

/// <summary>Lets graphics be modified after their mesh is built (outlines, gradients).</summary>
public interface IMeshEffect
{
    void ModifyMesh(UIMeshBuilder vh);
}

/// <summary>Lets a text's runs carry effects (outline, gradient, spacing); texts have no mesh to modify.</summary>
public interface ITextEffect
{
    void ModifyText(ref TextEffects effects);
}
