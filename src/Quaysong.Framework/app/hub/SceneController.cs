using GameCore;
using Quaysong.Engine.Scenes;

/// <summary>Scene changes for the scripts.</summary>
public sealed class SceneController : Singleton<SceneController>
{
    /// <summary>Asks for the named scene in place of the loaded ones, then calls <paramref name="func"/> at once (it does not wait for the load).</summary>
    public void LoadScene(string name, Action? func)
    {
        SceneLoader.LoadScene(name);
        func?.Invoke();
    }
}
