using Quaysong.Engine.UI;

namespace GameLogic;

/// <summary>One waiting picture: where it comes from and the image widget it fills.</summary>
public sealed class ImageDownloadRequest
{
    public string address;
    public Image? imgTarget;
    public bool isSelf;

    public ImageDownloadRequest(string address, Image? imgTarget, bool isSelf)
    {
        this.address = address;
        this.imgTarget = imgTarget;
        this.isSelf = isSelf;
    }
}

/// <summary>A cache entry: the URL's key and the downloaded picture as a sprite.</summary>
public sealed class ImageDownloader
{
    public int code;
    public Quaysong.Engine.Sprite? sprite;

    public ImageDownloader(int code, Quaysong.Engine.Sprite? sprite)
    {
        this.code = code;
        this.sprite = sprite;
    }

    /// <summary>Destroys the sprite and the texture it was cut from.</summary>
    public void Release()
    {
        if (sprite is { } s)
        {
            var texture = s.texture;
            Quaysong.Engine.EngineObject.DestroyImmediate(s);
            if (texture is not null) Quaysong.Engine.EngineObject.DestroyImmediate(texture);
        }
        sprite = null;
    }
}
