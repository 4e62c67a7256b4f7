/*
 * Turns the command line into one run of the client and its exit code: 2 for options that don't
 * parse, 0 for help, 1 for an exception out of the chosen mode, otherwise what that mode returns.
 * Main tries the modes in a fixed order and falls through to the game. RunGame wraps the window in
 * a session that is started before it and disposed after it.
 */
using Quaysong.Client.Bench;
using Quaysong.Client.Demo;
using Quaysong.Client.Demo.World;
using Quaysong.Client.Game;
using Quaysong.Client.Hosting;
using Quaysong.Client.Options;

namespace Quaysong.Client;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.StartIfAsked();
        StartupWarmUp.Start();
        ClientOptions options;
        try { options = ClientOptionsParser.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ClientOptionsParser.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(ClientOptionsParser.Usage);
            return 0;
        }
        try
        {
            // Bots win over the other modes. A non-empty missing list leads to Relaunch with the
            // raw arguments; a null or empty one runs the fleet here.
            if (options.Bots is { } fleet)
                return Bots.FleetRuntime.Missing() is { Count: > 0 } missing ? Bots.FleetRuntime.Relaunch(args, missing) : Bots.BotFleet.Run(options, args, fleet, Console.Out);
            if (options.BenchUi) return UiFrameBench.Run(options);
            if (options.BenchScene) return SceneFrameBench.Run(options);
            // Has to precede the plain Demo test, which would match too.
            if (options.Demo && options.DemoScene) return ClientApp.Run(options, WorldDemo(options));
            if (options.Demo) return ClientApp.Run(options, new DemoScene());
            return RunGame(options, args);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"quaysong: {e.Message}");
            return 1;
        }
    }

    private static WorldDemoScene WorldDemo(ClientOptions options) => new(
        options.ShadowWay == "projector" ? ShadowWay.Projector : ShadowWay.DepthMap,
        () => ClientApp.CurrentWindow?.Renderer.World.LiveObjects.ToString() ?? "no window",
        options.GpuChurn);

    /// <summary>The game: sample content and content server first, then the window (or the headless host).</summary>
    private static int RunGame(ClientOptions options, string[] args)
    {
        // Stands outside the try: a failed start leaves no session to dispose and goes straight to
        // Main's catch.
        var session = GameSession.StartAsync(options, args, Console.Out).GetAwaiter().GetResult();
        try
        {
            // Without a frame count a headless run gets int.MaxValue frames; a given count is
            // kept.
            if (options.Headless && options.Frames is null) options = options with { Frames = int.MaxValue };
            return ClientApp.Run(options, new GameFirstScene(options.Unattended));
        }
        finally
        {
            StartupTrace.WriteIfAsked();
            session.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
