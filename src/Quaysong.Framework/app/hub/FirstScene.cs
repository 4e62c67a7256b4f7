using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Scenes;
using Quaysong.Framework.Platform;

/// <summary>
/// What a client needs to begin: read the settings (file, environment, command line), point the
/// engine and <see cref="AppConst"/> at the folders they name, and build the first scene — one
/// object holding <see cref="GameSettings"/> (the sample game's switches, overridable by settings)
/// and <see cref="GameStart"/>.
/// </summary>
public static class FirstScene
{
    public const string SceneName = "GameStart";
    public const string ObjectName = "GameStart";

    /// <summary>Reads the settings from the command line and the environment and applies them to this process.</summary>
    public static FrameworkSettings Configure(IReadOnlyList<string> args, string? baseDirectory = null)
    {
        var settings = FrameworkSettings.Load(args, baseDirectory);
        Apply(settings);
        return settings;
    }

    /// <summary>Makes the settings current: engine folders, path roots, deployment endpoints. Reports unreadable settings (never their values).</summary>
    public static void Apply(FrameworkSettings settings)
    {
        FrameworkSettings.Current = settings;
        EnginePaths.Apply(settings);
        AppConst.ApplySettings(settings);
        PictureDecoding.Apply(settings);
        foreach (var problem in settings.Problems) Debug.LogWarning(problem);
    }

    /// <summary>Registers the first scene under <see cref="SceneName"/>, built from the current settings each time it loads.</summary>
    public static void Register() =>
        SceneLoader.RegisterScene(SceneName, static _ => Build(SettingInfo.FromSettings(FrameworkSettings.Current)));

    /// <summary>
    /// Creates the first scene's object. The components get their values before they are
    /// created, as a scene's components do, so <see cref="GameSettings"/> pushes them at once.
    /// </summary>
    public static GameObject Build(SettingInfo settingInfo)
    {
        var root = new GameObject(ObjectName);
        root.SetActive(false);
        root.AddComponent<GameSettings>().settingInfo = settingInfo;
        root.AddComponent<GameStart>();
        root.SetActive(true);
        return root;
    }
}
