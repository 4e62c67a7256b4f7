using System.Numerics;

namespace Quaysong.Engine.UI;

/// <summary>Draws a whole texture (or a part of it given by <see cref="uvRect"/>), no sprite needed.</summary>
public class TextureImage : ClippableGraphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? texture { get => _texture; set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetVerticesDirty(); } }

    /// <summary>The part of the texture shown, in texture coordinates (0..1).</summary>
    public Rect uvRect { get => _uvRect; set { if (_uvRect == value) return; _uvRect = value; SetVerticesDirty(); } }

    public override Texture2D? mainTexture => _texture is not null && IsAlive(_texture) ? _texture : null;

    public override void SetNativeSize()
    {
        var t = mainTexture;
        if (t is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(t.width * _uvRect.width, t.height * _uvRect.height);
    }

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        vh.Clear();
        var r = meshRect;
        vh.AddRect(r.min, r.max, _uvRect.min, _uvRect.max, color);
    }
}
