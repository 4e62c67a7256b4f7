using Quaysong.Engine;

namespace Quaysong.Client.Demo;

/// <summary>Writes a log line when the application's quit notification arrives (closing the window sends it).</summary>
public sealed class QuitNotice : ScriptBehaviour
{
    public const string Line = "Demo: quit notification received.";

    protected override void OnApplicationQuit() => Debug.Log(Line);
}
