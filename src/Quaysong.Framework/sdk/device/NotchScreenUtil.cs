/*
 * Asks a plug-in class for the height of the display cut-out and answers 0 when it cannot be had.
 * The constructor opens the class and initialises its instance; GetNotchHeight then calls the
 * class that was kept open, using the instance field as the sign that start-up succeeded.
 */
using GameCore;
using Quaysong.Engine.Platform.Bridge;
using Quaysong.Framework.Platform.Desktop;

/// <summary>The height of a display cut-out, through the plug-in class "com.harrowfin.androidutils.NotchScreenUtil".</summary>
public sealed class NotchScreenUtil : Singleton<NotchScreenUtil>
{
    public const string PluginClass = "com.harrowfin.androidutils.NotchScreenUtil";

    public PlatformObject? jo;
    public PlatformObject? context;
    /// <summary>
    /// Kept open instead of being disposed in the constructor, because GetNotchHeight calls it
    /// later.
    /// </summary>
    public PlatformClass? adi;

    public NotchScreenUtil()
    {
        DesktopPlatform.EnsureInstalled();
        try
        {
            context = PlatformHost.CurrentActivity;
            adi = new PlatformClass(PluginClass);
            var instance = adi.CallStatic<PlatformObject>("instance");
            instance.Call("Init", context);
            // Set only after Init has returned, so a non-null value means the plug-in really
            // started.
            jo = instance;
        }
        catch (PlatformException e)
        {
            // Without the plug-in the screen counts as having no notch.
            BaseLogger.LogError("NotchScreenUtil: " + e.Message);
            jo = null;
        }
    }

    public void Init() => BaseLogger.Log("NotchScreenUtil初始化");

    public int GetNotchHeight()
    {
        // 0 stands both for a screen without a notch and for a plug-in that is not available.
        if (jo is null || adi is null) return 0;
        try
        {
            return adi.CallStatic<int>("getNotchHeight");
        }
        catch (PlatformException e)
        {
            BaseLogger.LogError("NotchScreenUtil.GetNotchHeight: " + e.Message);
            return 0;
        }
    }
}
