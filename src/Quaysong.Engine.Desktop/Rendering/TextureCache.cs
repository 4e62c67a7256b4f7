using Raylib_cs;
using EngineTexture = Quaysong.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Quaysong.Engine.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures: uploaded the first time a texture is drawn, uploaded again when
/// its pixels change (its content version moves), freed once the texture is destroyed. A picture
/// whose pixels are still those of its file drops them once uploaded.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _dead = new();

    public int Count => _entries.Count;

    /// <summary>The GPU texture id for an engine texture, uploading or refreshing it as needed.</summary>
    public uint Resolve(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture, out var e))
        {
            if (e.Version != texture.ContentVersion || e.Gpu.Width != texture.width || e.Gpu.Height != texture.height)
                Refresh(texture, e);
            if (e.Gpu.Id != 0 && (e.Filter != texture.filterMode || e.Wrap != texture.wrapMode)) ApplySampling(texture, e);
            return e.Gpu.Id != 0 ? e.Gpu.Id : Rlgl.GetTextureIdDefault();
        }
        e = new Entry();
        Upload(texture, e);
        _entries[texture] = e;
        return e.Gpu.Id != 0 ? e.Gpu.Id : Rlgl.GetTextureIdDefault();
    }

    private static void Upload(EngineTexture texture, Entry e)
    {
        // Rows go up bottom row first, so the engine's texture coordinates (origin bottom left) apply unchanged.
        fixed (byte* p = texture.RawPixels)
            e.Gpu = new GpuTexture
            {
                Id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
        e.Version = texture.ContentVersion;
        // Larger than the GPU takes, say: draw it as plain colour and say so once per upload.
        if (e.Gpu.Id == 0) { Debug.LogWarning($"Texture {texture.name} ({texture.width}x{texture.height}) could not be uploaded to the GPU."); return; }
        ApplySampling(texture, e);
        // The GPU has its copy; a picture still as its file was can decode again if its pixels are read.
        texture.ReleaseDecodedPixels();
    }

    private static void Refresh(EngineTexture texture, Entry e)
    {
        if (e.Gpu.Id != 0 && e.Gpu.Width == texture.width && e.Gpu.Height == texture.height)
        {
            fixed (byte* p = texture.RawPixels)
                Rlgl.UpdateTexture(e.Gpu.Id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
            e.Version = texture.ContentVersion;
            return;
        }
        if (e.Gpu.Id != 0) Rlgl.UnloadTexture(e.Gpu.Id);
        Upload(texture, e);
    }

    private static void ApplySampling(EngineTexture texture, Entry e)
    {
        Raylib.SetTextureFilter(e.Gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Gpu, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.Filter = texture.filterMode;
        e.Wrap = texture.wrapMode;
    }

    /// <summary>Frees the GPU copies of destroyed textures; returns how many.</summary>
    public int ReleaseDestroyed()
    {
        _dead.Clear();
        foreach (var t in _entries.Keys)
            if (!EngineObject.IsAlive(t)) _dead.Add(t);
        long freed = 0;
        foreach (var t in _dead)
        {
            var gpu = _entries[t].Gpu;
            if (gpu.Id != 0)
            {
                Rlgl.UnloadTexture(gpu.Id);
                freed += (long)gpu.Width * gpu.Height * 4;
            }
            _entries.Remove(t);
        }
        NativeHeapTrim.AfterFreeing(freed);
        return _dead.Count;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.Gpu.Id != 0) Rlgl.UnloadTexture(e.Gpu.Id);
        _entries.Clear();
    }
}
