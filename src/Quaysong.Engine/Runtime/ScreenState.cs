/*
 * Holds the screen values of one EngineState, so a new host starts from these defaults.
 */
namespace Quaysong.Engine.Runtime;

internal sealed class ScreenState
{
    public int Width = 1280;
    public int Height = 720;
    public float Dpi = 96f;
    public bool FullScreen;
    public int ScreenSleep;
}
