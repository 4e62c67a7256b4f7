using System.Numerics;
using Quaysong.Engine;

/// <summary>Moves a texture's offset on its renderer's own material at a steady speed (units of the texture a second), wrapping at 1.</summary>
public sealed class UVMove : ScriptBehaviour
{
    public float speedX;
    public float speedY = 0.5f;
    public string textureName = "_MainTex";

    private Material? _material;
    private Vector2 _offset;

    protected override void Start()
    {
        if (GetComponent<Renderer>() is { } r) _material = r.material;
        else Debug.LogWarning($"UVMove on \"{name}\" has no renderer to move.");
        if (_material is not null) _offset = _material.GetTextureOffset(textureName);
    }

    protected override void Update()
    {
        if (_material is null || !IsAlive(_material)) return;
        _offset = Wrap(_offset + new Vector2(speedX, speedY) * Time.deltaTime);
        _material.SetTextureOffset(textureName, _offset);
    }

    internal static Vector2 Wrap(Vector2 v) => new(v.X - MathF.Floor(v.X), v.Y - MathF.Floor(v.Y));
}
