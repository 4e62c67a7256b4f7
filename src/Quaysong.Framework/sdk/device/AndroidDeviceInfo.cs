/*
 * Reads device and application facts by calling static methods of a plug-in class. The constructor
 * takes the current activity, fetches the plug-in's instance and initialises it with that
 * activity, which is kept as the context some queries pass along. Queries go through Static, which
 * opens the class for one call and disposes it afterwards. The first seven are also wrapped in
 * Logged, which turns a platform failure into a log line and an empty text.
 */
using GameCore;
using Quaysong.Engine.Platform.Bridge;
using Quaysong.Framework.Platform.Desktop;

/// <summary>
/// Device and application facts and the clipboard, through the plug-in class
/// "com.harrowfin.androidutils.AndroidDeviceInfo". The first seven queries log a failure and answer
/// an empty text; the others raise it to the caller.
/// </summary>
public sealed class AndroidDeviceInfo : Singleton<AndroidDeviceInfo>
{
    public const string PluginClass = "com.harrowfin.androidutils.AndroidDeviceInfo";

    /// <summary>
    /// Null when the instance could not be fetched. The queries do not depend on it, since they
    /// call the class's static methods.
    /// </summary>
    public PlatformObject? jo;
    public PlatformObject? context;

    public AndroidDeviceInfo()
    {
        DesktopPlatform.EnsureInstalled();
        try
        {
            // Taken before the plug-in is opened, so the context is still set when only the
            // plug-in is missing.
            context = PlatformHost.CurrentActivity;
            using var plugin = new PlatformClass(PluginClass);
            jo = plugin.CallStatic<PlatformObject>("instance");
            jo.Call("Init", context);
        }
        catch (PlatformException e)
        {
            // A platform failure ends here, so the singleton is still created; later queries then
            // meet and handle their own failures.
            BaseLogger.LogError("AndroidDeviceInfo: the plug-in could not be started: " + e.Message);
        }
    }

    public void DeviceInit() => BaseLogger.Log("AndroidDeviceInfo初始化");

    public string GetDeviceBrand() => Logged("GetDeviceBrand", () => Static<string>("GetDeviceBrand"));
    public string GetDeviceModel() => Logged("GetDeviceModel", () => Static<string>("GetDeviceModel"));
    public string GetSystemVersion() => Logged("GetSystemVersion", () => Static<string>("GetSystemVersion"));
    public string GetScreenRatio() => Logged("GetScreenRatio", () => Static<string>("GetScreenRatio", context));
    public string GetOperatorName() => Logged("GetOperatorName", () => Static<string>("GetOperatorName", context));
    public string GetNetworkType() => Logged("GetNetworkType", () => Static<string>("GetNetworkType", context));
    public string GetLocalIpAddress() => Logged("GetLocalIpAddress", () => Static<string>("GetLocalIpAddress", context));

    public string GetDeviceID() => Static<string>("GetDeviceID") ?? "";
    public string GetIMEICode() => Static<string>("GetIMEICode") ?? "";
    public string GetAppName() => Static<string>("getAppName") ?? "";
    public string GetVersionName() => Static<string>("getVersionName") ?? "";
    /// <summary>
    /// Unlike the text queries it has no fallback value; a failure reaches the caller.
    /// </summary>
    public int GetVersionCode() => Static<int>("getVersionCode");
    public string GetPackageName() => Static<string>("getPackageName") ?? "";

    public void SetCopyValue(string str)
    {
        using var plugin = new PlatformClass(PluginClass);
        plugin.CallStatic("CopyToClipBoard", str);
    }

    public string GetPastValue() => Static<string>("PasteFromClipBoard", context) ?? "";

    /// <summary>
    /// The plug-in's answer may be null even where T is a plain string, which is why the text
    /// queries end in a fallback to "".
    /// </summary>
    private static T Static<T>(string method, params object?[] args)
    {
        using var plugin = new PlatformClass(PluginClass);
        return plugin.CallStatic<T>(method, args);
    }

    /// <summary>
    /// The query comes in as a delegate so that the bridge call runs inside the try. A null answer
    /// becomes "" without a log line, a PlatformException becomes "" with one, and other exceptions
    /// pass through.
    /// </summary>
    private static string Logged(string name, Func<string?> query)
    {
        try
        {
            return query() ?? "";
        }
        catch (PlatformException e)
        {
            BaseLogger.LogError("AndroidDeviceInfo." + name + ": " + e.Message);
            return "";
        }
    }
}
