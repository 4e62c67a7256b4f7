using Quaysong.Engine;
using Quaysong.Engine.Skeletal;
using Quaysong.Engine.Tweening;
using Quaysong.Engine.UI;
using Quaysong.Framework.Helpers;

namespace GameLogic;

// Colour and gray of rigged characters: a world puppet is tinted through its mesh renderer's
// property block ("_Color"), a UI puppet is switched between the default and the gray UI material.
public static partial class Util
{
    private const string ColorProperty = "_Color";

    /// <summary>Scratch block shared by the puppet colour helpers.</summary>
    public static readonly PropertyBlock SetColor_Rigma_props = new();

    /// <summary>Writes the colour into the puppet's renderer block; nothing when it has no mesh renderer.</summary>
    public static void SetColor_Rigma(Puppet? skeletonAnimation, Color color)
    {
        if (!EngineObject.IsAlive(skeletonAnimation) || skeletonAnimation!.GetComponent<MeshRenderer>() is not { } renderer) return;
        SetColor_Rigma_props.SetColor(ColorProperty, color);
        renderer.SetBlock(SetColor_Rigma_props);
        renderer.GetBlock(SetColor_Rigma_props);
    }

    /// <summary>The colour in the puppet's renderer block; white when it has no mesh renderer or no colour set.</summary>
    public static Color GetColor_Rigma(Puppet? skeletonAnimation)
    {
        if (!EngineObject.IsAlive(skeletonAnimation) || skeletonAnimation!.GetComponent<MeshRenderer>() is not { } renderer) return Color.white;
        renderer.GetBlock(SetColor_Rigma_props);
        return SetColor_Rigma_props.HasProperty(ColorProperty) ? SetColor_Rigma_props.GetColor(ColorProperty) : Color.white;
    }

    /// <summary>Stops the puppet's glides, then glides its tint from <paramref name="start"/> to <paramref name="end"/>; the glide.</summary>
    public static Glide DoColor_Rigma(Puppet skeletonAnimation, Color start, Color end, float duration)
    {
        var puppet = Alive(skeletonAnimation);
        Glides.KillAllOf(puppet, false);
        var current = start;
        return Glides.ColorValue(() => current, c => { current = c; SetColor_Rigma(puppet, c); }, end, duration).BoundTo(puppet);
    }

    public static Glide DoColor_Rigma(Puppet skeletonAnimation, Color end, float duration) =>
        DoColor_Rigma(skeletonAnimation, GetColor_Rigma(Alive(skeletonAnimation)), end, duration);

    /// <summary>A UI puppet between the default UI material and the gray one; nothing for any other material.</summary>
    public static void SetRigmaGray(PuppetGraphic? sg, bool isGray)
    {
        if (!EngineObject.IsAlive(sg)) return;
        var material = sg!.material;
        if (material is null) return;
        var normal = Graphic.defaultGraphicMaterial;
        var gray = FacadeAssets.Load<Material>(GrayMaterialName);
        if (gray is null) return;
        if (isGray && ReferenceEquals(material, normal)) sg.material = gray;
        else if (!isGray && ReferenceEquals(material, gray)) sg.material = normal;
    }
}
