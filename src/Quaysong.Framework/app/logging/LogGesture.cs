using GameLogic;
using Quaysong.Engine;

namespace GameCore;

/// <summary>Watches the pointer each frame for the debug gesture, from the first use of the logging front.</summary>
internal static class LogGesture
{
    private static DebugGesture s_gesture = new();
    private static GameManager? s_registeredOn;
    private static readonly Action s_watch = Watch;

    static LogGesture() => SingletonRegistry.RegisterStaticReset(static () =>
    {
        s_gesture = new DebugGesture();
        s_registeredOn = null;
    });

    public static void EnsureRegistered()
    {
        // The engine is single-threaded; worker threads log without arming the gesture.
        if (!MainThread.IsMainThread) return;
        if (s_registeredOn is not null && EngineObject.IsAlive(s_registeredOn)) return;
        s_registeredOn = GameManager.Instance;
        s_registeredOn.AddUpdateEvent(s_watch);
    }

    private static void Watch()
    {
        var pointer = Input.mousePosition;
        s_gesture.Feed(pointer.X, pointer.Y, Screen.width, Screen.height, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
    }
}
