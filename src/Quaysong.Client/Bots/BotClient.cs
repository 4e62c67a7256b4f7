using System.Diagnostics;
using GameLogic;
using Quaysong.Client.Game;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Platform.Desktop;
using ResUpdate;

namespace Quaysong.Client.Bots;

/// <summary>
/// One headless client of a bot fleet, run inside its own <see cref="BotLoadContext"/>: the same
/// settings, first scene, update road and scripts as the game, with the channel login answered
/// by the bot's name and the bot script started once the scripts have. Frames follow the wall
/// clock at the bot frame rate until the fleet stops it or the script ends.
/// </summary>
public static class BotClient
{
    public const string ScriptEndedText = "the bot script ended";
    public const string StoppedText = "stopped";
    public const string ScriptFailedText = "the bot script failed";

    // A full collection of the scripts' heap, timed now and then: no incremental step of the
    // collector can take longer than collecting everything at once.
    private static readonly TimeSpan LuaCollectionInterval = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Runs the bot on the calling thread until <paramref name="stop"/> is cancelled; returns its exit
    /// code. Called through reflection from the fleet, so only runtime types cross: the settings as
    /// key/value pairs, the report as (kind, number, text) (see <see cref="BotReport"/>).
    /// </summary>
    public static int Run(Dictionary<string, string> settings, string botScript, string name, int index, double frameRate,
        Action<string, double, string?> report, CancellationToken stop)
    {
        var started = Stopwatch.StartNew();
        LogConsole.WriteToTerminal = false;
        var values = new Dictionary<string, string>(settings, StringComparer.OrdinalIgnoreCase);
        var dataFolder = values[SettingKeys.DataFolder];
        Directory.CreateDirectory(dataFolder);
        Application.writableFolder = dataFolder;
        LogConsole.OpenFile(Path.Combine(dataFolder, Hosting.ClientApp.LogFileName));

        // From any thread and at once: an error logged in the frame the bot quits still counts.
        void OnLog(string message, string stackTrace, LogSeverity type)
        {
            if (type is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert) report(BotReport.Error, 0, message);
        }
        var traffic = new BotTraffic(report);
        SocketTraffic.Observer = traffic;
        try
        {
            FirstScene.Apply(FrameworkSettings.FromValues(values));
            var resources = Path.Combine(values[SettingKeys.ContentFolder], "Resources");
            if (Directory.Exists(resources)) Resources.RootPath = resources;
            DesktopDialogs.Current = new BotDialogs(name);

            using var host = EngineHost.CreateHeadless();
            // The host starts with no log listeners of its own: ours goes on after it.
            Application.loggedFromAnyThread += OnLog;
            host.BuildsDrawLists = false;
            Screen.SetResolution(1280, 720);
            bool scriptsStarted = false;
            AppRoad.StartUp.Add(AppRoad.StartUpOrder.GameInitialize + 1, "bot.script", () =>
            {
                scriptsStarted = true;
                report(BotReport.Started, started.Elapsed.TotalMilliseconds, null);
                BotScript.Start(botScript, name, index);
            });
            var first = new GameFirstScene(unattended: true);
            SceneLoader.RegisterScene(first.SceneName, first.Build);
            SceneLoader.LoadScene(first.SceneName);

            var frame = TimeSpan.FromSeconds(1 / Math.Clamp(frameRate, 1, 240));
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed;
            string? state = null;
            var nextStateCheck = TimeSpan.Zero;
            var nextCollection = LuaCollectionInterval;
            while (!stop.IsCancellationRequested && !host.HasQuit)
            {
                var now = clock.Elapsed;
                var dt = (float)(now - last).TotalSeconds;
                last = now;
                long t0 = Stopwatch.GetTimestamp();
                double cpu0 = ThreadCpuClock.Milliseconds();
                host.Step(dt);
                string? playing = scriptsStarted && state == "online" ? "play" : null;
                report(BotReport.Frame, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, playing);
                if (!double.IsNaN(cpu0)) report(BotReport.FrameCpu, ThreadCpuClock.Milliseconds() - cpu0, playing);

                if (now >= nextStateCheck && scriptsStarted)
                {
                    nextStateCheck = now + TimeSpan.FromMilliseconds(250);
                    var lua = App.LuaMgr.luaState;
                    report(BotReport.LuaMemory, lua?.MemoryKB ?? 0, null);
                    var current = lua?.GetValue("SocketManager.state") as string;
                    if (current != state)
                    {
                        if (state == "online") traffic.Forget();
                        state = current;
                        report(BotReport.State, 0, state);
                    }
                }
                if (now >= nextCollection && scriptsStarted && App.LuaMgr.luaState is { } timed)
                {
                    nextCollection = now + LuaCollectionInterval;
                    long c0 = Stopwatch.GetTimestamp();
                    double cpu = ThreadCpuClock.Milliseconds();
                    timed.FullGC();
                    report(BotReport.LuaCollection, Stopwatch.GetElapsedTime(c0).TotalMilliseconds, null);
                    if (!double.IsNaN(cpu)) report(BotReport.LuaCollectionCpu, ThreadCpuClock.Milliseconds() - cpu, null);
                }
                var wait = now + frame - clock.Elapsed;
                if (wait > TimeSpan.Zero) stop.WaitHandle.WaitOne(wait);
            }
            int code = host.QuitRequested || host.HasQuit ? Application.exitCode : 0;
            report(BotReport.Ended, code, stop.IsCancellationRequested ? StoppedText : code == 0 ? ScriptEndedText : ScriptFailedText);
            return code;
        }
        catch (Exception e)
        {
            report(BotReport.Error, 0, e.GetType().Name + ": " + e.Message);
            report(BotReport.Ended, 1, e.Message);
            return 1;
        }
        finally
        {
            SocketTraffic.Observer = null;
            Application.loggedFromAnyThread -= OnLog;
            LogConsole.CloseFile();
        }
    }
}

/// <summary>The channel simulator's questions answered for a bot: its own name as the user name, the first button otherwise.</summary>
public sealed class BotDialogs(string name) : IDesktopDialogs
{
    public void AskText(string title, string message, string placeholder, Action<string?> answer) => answer(name);

    public void Choose(string title, string message, IReadOnlyList<string> buttons, Action<int> answer) => answer(0);

    public void Notify(string title, string message, Action? closed = null) => closed?.Invoke();

    public void SetFloatingButton(string? label, Action? onClick) { }
}
