using System.Collections;
using Quaysong.Engine;
using Quaysong.Engine.Networking;

namespace GameLogic;

public static partial class Util
{
    /// <summary>The packaged application version, read by <see cref="GetPlatformVersion"/>.</summary>
    public static string? packGameVersion;
    public static string updateGameVersion = "";
    public static string netGameVersion = "";

    private const string PlatformVersionFile = "Platform/version.txt";

    /// <summary>The device reports some network reachability.</summary>
    public static bool NetAvailable => Application.networkAccess != NetworkAccess.Offline;

    /// <summary>The device reaches the network through a local-area network, not a carrier.</summary>
    public static bool IsWifi => Application.networkAccess == NetworkAccess.LocalNetwork;

    /// <summary>Destroys at once every child of the object, last child first.</summary>
    public static void ClearChild(GameObject? parent)
    {
        if (parent is null || !EngineObject.IsAlive(parent)) return;
        var t = parent.transform;
        for (int i = t.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(t.GetChild(i).gameObject);
    }

    /// <summary>A full script garbage collection, unused assets unloaded, then the runtime's collector.</summary>
    public static void ClearMemory()
    {
        AppRoad.CollectScriptGarbage?.Invoke();
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>
    /// The packaged application version: the helper data folder's "Platform/version.txt" when it exists
    /// (read at once), otherwise the packaged copy, which arrives for a later call.
    /// </summary>
    public static string? GetPlatformVersion()
    {
        var hub = GameManager.Instance;
        hub.StartCoroutine(ReadPlatformVersion(hub));
        return packGameVersion;
    }

    private static IEnumerator ReadPlatformVersion(GameManager hub)
    {
        var local = DataPath + PlatformVersionFile;
        if (File.Exists(local))
        {
            var lines = File.ReadAllLines(local);
            if (lines.Length > 0 && lines[0].Length > 0) packGameVersion = lines[0].Trim();
            yield return null;
            yield break;
        }
        yield return hub.StartCoroutine(ReadPackagedVersion());
    }

    private static IEnumerator ReadPackagedVersion()
    {
        var url = GetOriginalPath() + PlatformVersionFile;
        using var request = WebRequest.Get(url);
        yield return request.SendRequest();
        if (request.result != WebRequestResult.Success)
            Debug.LogError("File " + PlatformVersionFile + " no exist in " + url + ",Please check it.");
        else
            packGameVersion = (request.responseBody?.text ?? "").Trim();
    }
}
