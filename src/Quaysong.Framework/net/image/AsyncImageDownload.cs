using System.Collections;
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Networking;
using Quaysong.Engine.UI;
using Quaysong.Framework.Platform;

/// <summary>
/// The player's own picture from a web server, kept as a PNG file in the disk cache
/// ("ImageCache" under the writable data folder, named by the URL's <see cref="GameLogic.UrlHash"/>),
/// and remembered as the one picture it shows for the rest of the run. A cache file that does not
/// decode is deleted and the picture downloaded again.
/// </summary>
public sealed class AsyncImageDownload : ScriptBehaviour
{
    public const string CacheFolderName = "ImageCache";

    private static AsyncImageDownload? s_instance;

    public Sprite? myWXPic;

    public static AsyncImageDownload Instance
    {
        get
        {
            if (s_instance is null || !IsAlive(s_instance))
            {
                var holder = new GameObject(nameof(AsyncImageDownload));
                DontDestroyOnLoad(holder);
                s_instance = holder.AddComponent<AsyncImageDownload>();
                s_instance.Init();
            }
            return s_instance;
        }
    }

    /// <summary>The disk cache's folder, ending in "/".</summary>
    public static string ImageCachePath => EnginePaths.PersistentDataFolder + "/" + CacheFolderName + "/";

    public bool Init()
    {
        Directory.CreateDirectory(ImageCachePath);
        myWXPic = null;
        return true;
    }

    public static string CacheFileOf(string url) =>
        ImageCachePath + GameLogic.UrlHash.Of(url).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Shows the remembered picture whatever the URL; else the cached file, else a download.</summary>
    public void SetAsyncImage(string? url, Image? image)
    {
        if (myWXPic is not null && IsAlive(myWXPic))
        {
            if (IsAlive(image)) image!.sprite = myWXPic;
            return;
        }
        if (string.IsNullOrEmpty(url)) return;
        StartCoroutine(File.Exists(CacheFileOf(url)) ? LoadLocal(url, image) : Download(url, image));
    }

    private IEnumerator Download(string url, Image? image)
    {
        var file = CacheFileOf(url);
        BaseLogger.Log("downloading new image:" + ImageCachePath + GameLogic.UrlHash.Of(url));
        using var web = PictureResponse.Get(url);
        web.maxResponseBytes = GameLogic.ImageDownloadManager.MaxPictureBytes;
        web.timeout = GameLogic.ImageDownloadManager.TransferTimeoutSeconds;
        yield return web.SendRequest();
        if (web.result != WebRequestResult.Success || PictureResponse.GetContent(web) is not { } texture)
        {
            BaseLogger.LogWarning(url + " Image Download Error:  " + web.error);
            yield break;
        }
        if (!WriteCacheFile(file, texture.EncodeToPNG())) BaseLogger.LogWarning("The picture of " + url + " is shown but not cached");
        Show(texture, image);
    }

    private IEnumerator LoadLocal(string url, Image? image)
    {
        var file = CacheFileOf(url);
        using var web = PictureResponse.Get("file:///" + file.TrimStart('/'));
        yield return web.SendRequest();
        if (web.result != WebRequestResult.Success || PictureResponse.GetContent(web) is not { } texture)
        {
            BaseLogger.LogWarning("The cached picture " + file + " is damaged and is downloaded again: " + web.error);
            TryDelete(file);
            yield return Download(url, image);
            yield break;
        }
        Show(texture, image);
    }

    private void Show(Texture2D texture, Image? image)
    {
        var sprite = GameLogic.ImageDownloadManager.PictureSprite(texture);
        if (IsAlive(image)) image!.sprite = sprite;
        myWXPic = sprite;
    }

    // Written beside, then moved over: a crash mid-write never leaves a half file under the cache name.
    private static bool WriteCacheFile(string file, byte[] png)
    {
        var part = file + ".part";
        try
        {
            Directory.CreateDirectory(ImageCachePath);
            File.WriteAllBytes(part, png);
            File.Move(part, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(part);
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The scripts' way to the player's own picture.</summary>
public static class SetInternetPic
{
    public static void SetInternetPicture(string? str, Image? image) => AsyncImageDownload.Instance.SetAsyncImage(str, image);
}
