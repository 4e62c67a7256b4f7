using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>
/// Scrolls texture coordinates with time without copying a material: a UI texture image's
/// rectangle moves, or a renderer's property block gets the moving offset (its tiling kept).
/// </summary>
public sealed class UVScroll : ScriptBehaviour
{
    public Vector2 speed = new(0.1f, 0f);
    public Vector2 tiling = Vector2.One;
    public string textureName = "_MainTex";

    private readonly PropertyBlock _block = new();
    private Vector2 _offset;

    public Vector2 Offset => _offset;

    protected override void Update()
    {
        _offset = UVMove.Wrap(_offset + speed * Time.deltaTime);
        if (GetComponent<TextureImage>() is { } image)
        {
            var r = image.uvRect;
            image.uvRect = new Rect(_offset.X, _offset.Y, r.width, r.height);
        }
        else if (GetComponent<Renderer>() is { } renderer)
        {
            renderer.GetBlock(_block);
            _block.SetTextureTransform(textureName, new Vector4(tiling.X, tiling.Y, _offset.X, _offset.Y));
            renderer.SetBlock(_block);
        }
    }
}
