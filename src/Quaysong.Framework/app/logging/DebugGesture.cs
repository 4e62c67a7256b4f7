using GameLogic;

namespace GameCore;

/// <summary>
/// The hidden corner-to-corner gesture: press in the bottom-left tenth of the screen, release in the
/// top-right tenth, and verbose logging and the frame-rate overlay switch over.
/// Positions have their origin at the bottom-left of the screen.
/// </summary>
public sealed class DebugGesture
{
    private bool _begun;

    public bool Begun => _begun;

    /// <summary>Feeds one frame of pointer state. Returns true when the gesture completed in this frame.</summary>
    public bool Feed(float x, float y, float width, float height, bool pressedThisFrame, bool releasedThisFrame)
    {
        if (width <= 0 || height <= 0) return false;
        float fx = x / width;
        float fromTop = (height - y) / height;
        bool completed = false;
        if (pressedThisFrame && fx < 0.1f && fromTop > 0.9f) _begun = true;
        if (releasedThisFrame)
        {
            if (_begun && fx > 0.9f && fromTop < 0.1f)
            {
                Toggle();
                completed = true;
            }
            _begun = false;
        }
        return completed;
    }

    private static void Toggle()
    {
        BaseLogger.level = BaseLogger.level == LogLevel.All ? LogLevel.Error : LogLevel.All;
        AppConst.isOpenTLog = !AppConst.isOpenTLog;
    }
}
