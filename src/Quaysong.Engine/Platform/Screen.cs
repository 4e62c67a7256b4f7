using Quaysong.Engine.Runtime;

namespace Quaysong.Engine;

public static class Screen
{
    private static ScreenState S => EngineState.Current.Screen;

    public static int width => S.Width;
    public static int height => S.Height;
    public static float dpi => S.Dpi;
    public static bool fullScreen { get => S.FullScreen; set => S.FullScreen = value; }
    public static int screenSleep { get => S.ScreenSleep; set => S.ScreenSleep = value; }

    /// <summary>The whole window; the desktop has no notch.</summary>
    public static Rect safeArea => new(0, 0, S.Width, S.Height);

    /// <summary>Set by the backend when the window is resized, or by tests.</summary>
    public static void SetResolution(int w, int h)
    {
        S.Width = Math.Max(1, w);
        S.Height = Math.Max(1, h);
    }
}

public static class ScreenSleep
{
    public const int KeepAwake = -1;
    public const int FollowSystem = -2;
}
