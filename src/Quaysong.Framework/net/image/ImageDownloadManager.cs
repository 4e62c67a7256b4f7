using System.Collections;
using System.Numerics;
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Networking;
using Quaysong.Engine.UI;

namespace GameLogic;

/// <summary>
/// Pictures from web servers onto image widgets (player avatars and the like): requests wait in a
/// queue and are downloaded one at a time; the sprites are kept in a memory cache of at most
/// <see cref="maxCacheSpriteCount"/> entries, oldest first, plus one entry for the player's own
/// picture that the limit never evicts. A failed or undecodable download leaves the widget as it
/// was, logs its URL and keeps nothing.
/// </summary>
public sealed class ImageDownloadManager : FerroxSingleton<ImageDownloadManager>
{
    public static int maxCacheSpriteCount = 200;
    public static bool isDownloading;

    /// <summary>The largest picture body accepted, in bytes; a bigger answer fails the download.</summary>
    public static long MaxPictureBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>Seconds a transfer may take before it is given up.</summary>
    public static int TransferTimeoutSeconds { get; set; } = 30;

    public ImageDownloader? selfImage;
    public readonly List<ImageDownloader> picList = new();
    public readonly Queue<ImageDownloadRequest> request = new();

    private WebRequest? _running;

    public void SetImage_Image(string? url, Image? image, bool isSelfImg)
    {
        if (string.IsNullOrEmpty(url))
        {
            BaseLogger.LogWarning("ImageDownload  Url is Empty");
            return;
        }
        if (!IsAlive(image))
        {
            BaseLogger.LogWarning("ImageDownload  image is Empty");
            return;
        }
        if (GetImage(UrlHash.Of(url)) is { sprite: { } cached })
        {
            image!.sprite = cached;
            return;
        }
        request.Enqueue(new ImageDownloadRequest(url, image, isSelfImg));
    }

    public void SetImage_GameObject(string? url, GameObject? obj, bool isSelf)
    {
        if (string.IsNullOrEmpty(url))
        {
            BaseLogger.LogWarning("ImageDownload  Url is Empty");
            return;
        }
        if (!IsAlive(obj))
        {
            BaseLogger.LogWarning("ImageDownload  GameObject is Empty");
            return;
        }
        if (obj!.GetComponent<Image>() is { } image) SetImage_Image(url, image, isSelf);
    }

    /// <summary>Stops the transfer, releases every cached sprite (the own picture's too) and drops the queue.</summary>
    public void Reset()
    {
        StopAllCoroutines();
        if (_running is not null)
        {
            _running.Dispose();
            _running = null;
        }
        ClearAllSpriteCache();
        isDownloading = false;
        request.Clear();
    }

    public ImageDownloader? GetImage(int code)
    {
        if (selfImage is not null && selfImage.code == code) return selfImage;
        foreach (var entry in picList)
            if (entry.code == code) return entry;
        return null;
    }

    /// <summary>Releases the oldest cached sprite.</summary>
    public void ClearSpriteCache()
    {
        if (picList.Count == 0) return;
        picList[0].Release();
        picList.RemoveAt(0);
    }

    public void ClearAllSpriteCache()
    {
        foreach (var entry in picList) entry.Release();
        picList.Clear();
        selfImage?.Release();
        selfImage = null;
    }

    protected override void Update()
    {
        if (isDownloading || request.Count == 0) return;
        var next = request.Dequeue();
        if (picList.Count >= maxCacheSpriteCount) ClearSpriteCache();
        StartCoroutine(Transfer(next.address, next.imgTarget, UrlHash.Of(next.address), next.isSelf));
    }

    private IEnumerator Transfer(string url, Image? image, int code, bool isSelf)
    {
        while (isDownloading) yield return new WaitSeconds(0.1f);
        isDownloading = true;
        BaseLogger.LogWarning("Image Download Url:   " + url);
        var web = PictureResponse.Get(url);
        web.maxResponseBytes = MaxPictureBytes;
        web.timeout = TransferTimeoutSeconds;
        _running = web;
        try
        {
            yield return web.SendRequest();
            if (web.result != WebRequestResult.Success || PictureResponse.GetContent(web) is not { } texture)
            {
                BaseLogger.LogWarning(url + " Image Download Error:  " + web.error);
                yield break;
            }
            var sprite = PictureSprite(texture);
            if (IsAlive(image)) image!.sprite = sprite;
            var entry = new ImageDownloader(code, sprite);
            if (isSelf)
            {
                selfImage?.Release();
                selfImage = entry;
            }
            else
            {
                picList.Add(entry);
            }
        }
        finally
        {
            // Also when Reset stops the task: the request and whatever it decoded are freed.
            if (ReferenceEquals(_running, web)) _running = null;
            web.Dispose();
            isDownloading = false;
        }
    }

    /// <summary>The whole picture as a sprite, pivot at its lower-left corner.</summary>
    internal static Sprite PictureSprite(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);

    // The flag belongs to the class; a new manager (a new engine in the same process) starts idle.
    protected override void Awake() => isDownloading = false;

    protected override void OnDestroy()
    {
        ClearAllSpriteCache();
        isDownloading = false;
    }
}
