using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Helpers;

namespace GameLogic;

// Colour and gray helpers of UI graphics. The gray material comes through the resource facade.
public static partial class Util
{
    /// <summary>The material that turns a UI graphic gray (a resource of the game's content).</summary>
    public const string GrayMaterialName = "UI-DefaultGray";

    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1f);

    public static void SetColor(Graphic? graphic, Color col)
    {
        if (EngineObject.IsAlive(graphic)) graphic!.color = col;
    }

    /// <summary>Every active image in <paramref name="go"/> and below takes the colour.</summary>
    public static void SetColor(GameObject? go, Color color)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var image in go!.GetComponentsInChildren<Image>(false)) image.color = color;
    }

    public static void SetColorAlpha_Float(Graphic? graphic, float alpha)
    {
        if (!EngineObject.IsAlive(graphic)) return;
        var c = graphic!.color;
        graphic.color = new Color(c.r, c.g, c.b, alpha);
    }

    public static void SetColorAlpha_Int(Graphic? graphic, int alpha) => SetColorAlpha_Float(graphic, alpha / 255f);

    public static Color GetFloatColor(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>
    /// Graphics in <paramref name="go"/> and below (inactive too) on the default UI material go gray, or
    /// back from gray; graphics with any other material are left alone.
    /// </summary>
    public static void SetGray(GameObject? go, bool isGray)
    {
        if (!EngineObject.IsAlive(go)) return;
        var grayMaterial = FacadeAssets.Load<Material>(GrayMaterialName);
        var normal = Graphic.defaultGraphicMaterial;
        foreach (var graphic in go!.GetComponentsInChildren<ClippableGraphic>(true))
        {
            var material = graphic.material;
            if (material is null) continue;
            if (isGray && ReferenceEquals(material, normal) && grayMaterial is not null) graphic.material = grayMaterial;
            else if (!isGray && grayMaterial is not null && ReferenceEquals(material, grayMaterial)) graphic.material = normal;
        }
    }
}
