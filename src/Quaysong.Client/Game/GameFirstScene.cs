using GameLogic;
using Quaysong.Client.Hosting;
using Quaysong.Engine.Scenes;
using Quaysong.Framework.Platform;

namespace Quaysong.Client.Game;

/// <summary>The game's first scene: <see cref="GameSettings"/> with the sample game's switches, and <see cref="GameStart"/>.</summary>
public sealed class GameFirstScene(bool unattended = false) : IFirstScene
{
    public string SceneName => FirstScene.SceneName;

    public void Build(Scene scene)
    {
        FirstScene.Build(SettingInfo.FromSettings(FrameworkSettings.Current));
        if (unattended) UnattendedPrompts.Install();
        StartupTimeline.Install();
    }
}
