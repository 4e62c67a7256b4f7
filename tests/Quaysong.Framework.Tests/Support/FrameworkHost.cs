/*
 * Gives a test its own engine, settings and temporary folders, and undoes the shared state
 * afterwards. The constructor clears static framework state, creates the engine, then builds the
 * settings and applies them to the static classes that read them. Because that state is static,
 * two hosts alive at once would overwrite each other.
 */
using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Framework.Platform;

namespace Quaysong.Framework.Tests.Support;

/// <summary>
/// A fresh headless engine, empty framework singletons and switches, and a private writable data
/// folder and content folder for one test. Dispose puts everything back.
/// </summary>
public sealed class FrameworkHost : IDisposable
{
    /// <summary>
    /// Captured by a field initialiser, before the constructor body replaces Current, so Dispose
    /// can restore it.
    /// </summary>
    private readonly FrameworkSettings _previousSettings = FrameworkSettings.Current;

    public EngineHost Engine { get; }
    public string DataFolder { get; }
    public string ContentFolder { get; }

    public FrameworkHost(IReadOnlyDictionary<string, string>? settings = null)
    {
        var root = Directory.CreateTempSubdirectory("qs-fw-").FullName;
        DataFolder = Path.Combine(root, "data");
        ContentFolder = Path.Combine(root, "content");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(ContentFolder);
        Root = root;

        // Clears what earlier code left behind before the new engine starts.
        ResetFrameworkState();
        Engine = EngineHost.CreateHeadless();
        var values = new Dictionary<string, string>
        {
            [SettingKeys.DataFolder] = DataFolder,
            [SettingKeys.ContentFolder] = ContentFolder,
        };
        // Applied last, so a caller's value wins over the defaults, even for the two folders.
        if (settings is not null) foreach (var (k, v) in settings) values[k] = v;
        Settings = FrameworkSettings.FromValues(values);
        FrameworkSettings.Current = Settings;
        EnginePaths.Apply(Settings);
        AppConst.ApplySettings(Settings);
        PictureDecoding.Apply(Settings);
    }

    public string Root { get; }
    public FrameworkSettings Settings { get; }

    public void Step(int frames = 1, float dt = 1f / 60f) => Engine.StepFrames(frames, dt);

    /// <summary>
    /// Static so that a test can also reset the state without creating a host.
    /// </summary>
    public static void ResetFrameworkState()
    {
        SingletonRegistry.ResetAll();
        BaseLogger.ResetForTests();
        AppConst.ResetSwitches();
    }

    public void Dispose()
    {
        Engine.Dispose();
        ResetFrameworkState();
        FrameworkSettings.Current = _previousSettings;
        // A file still in use or write-protected leaves the temporary folder behind but does not
        // fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
