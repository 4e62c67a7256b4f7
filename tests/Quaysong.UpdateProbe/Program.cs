/*
 * Drives the game's real update code without a window, so that a calling process can judge it by
 * output and exit code. It applies the settings and paths first, then initializes the version
 * manager and starts the update with a callback. The main loop steps the engine until the callback
 * stores a final state or two minutes pass. The exit code is 0 for success, 1 for another end or a
 * timeout, and 2 for missing arguments.
 */
using System.Diagnostics;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Framework.Platform;
using ResUpdate;

// quaysong-update-probe DATA_FOLDER CONTENT_FOLDER PACKAGED_VERSION_JSON
// Runs one update pass headless (accepting the offer) and prints "FINISHED <state>".
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: probe DATA_FOLDER CONTENT_FOLDER PACKAGED_VERSION_JSON");
    return 2;
}

var settings = FrameworkSettings.FromValues(new Dictionary<string, string>
{
    [SettingKeys.DataFolder] = args[0],
    [SettingKeys.ContentFolder] = args[1],
});
FrameworkSettings.Current = settings;
using var engine = EngineHost.CreateHeadless();
EnginePaths.Apply(settings);
AppConst.ApplySettings(settings);
AppConst.isUpdate = true;
AppConst.bundleMode = true;
Application.OverrideNetworkAccess(NetworkAccess.LocalNetwork);
Directory.CreateDirectory(AppConst.PersistentDataPath);
UpdateConfigs.StreamPath = AppConst.StreamPath;
UpdateConfigs.PersistentDataPath = AppConst.PersistentDataPath;
// The third argument stands in for the packaged version file as text; null is returned for other
// names. It is set before Initialize, so the version manager starts from it.
BuiltInText.Override = name => name == VersionManager.VersionsFile ? args[2] : null;
VersionManager.Instance.Initialize();

ResourcesUpdateState? final = null;
ResourcesUpdateManager.Instance.BeginUpdate(VersionManager.Instance.GetLocalVersion(), (finish, state, param) =>
{
    Console.WriteLine("EVENT " + state);
    // In the two offer states param is an object array whose second element is the action that
    // accepts the download; without calling it the offer would stay unanswered.
    if (state is ResourcesUpdateState.DownLoadWithWifi or ResourcesUpdateState.DownLoadFromNoWifi)
        ((Action)((object[])param!)[1])();
    // Success passes the new version as param, and it is saved here before the loop can end.
    if (state == ResourcesUpdateState.Success) VersionManager.Instance.SaveVersion((VersionPar)param!);
    // A failed version download ends the run even when finish is false.
    if (finish || state == ResourcesUpdateState.DownLoadVersionFilesFailed) final = state;
});

var clock = Stopwatch.StartNew();
while (final is null && clock.Elapsed < TimeSpan.FromMinutes(2))
{
    // Each step advances the engine by 1/60 second but sleeps only about a millisecond, so engine
    // time can run ahead of the clock used for the limit.
    engine.Step(1f / 60f);
    Thread.Sleep(1);
}
Console.WriteLine("FINISHED " + (final?.ToString() ?? "timeout"));
return final == ResourcesUpdateState.Success ? 0 : 1;
