using Quaysong.Engine;

namespace Quaysong.Bench.UI;

/// <summary>
/// "city-open-report": the sample game headless in this process (<see cref="SampleGameRun"/>);
/// logged in on the game server, then the login panel's button into the main city clicked through
/// the engine's input, a logout, a login, again and again. Each round times the click to the end of
/// the frame that shows the city, cold (the city's bundles closed since the last round) and warm.
/// </summary>
internal static class CityOpenReport
{
    private const int Rounds = 15;

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : Rounds;
        SampleGameRun.With("qs-bench-city-", run =>
        {
            run.LogIn();
            run.Engine.StepSeconds(2, SampleGameRun.Frame);
            int commands = 0;
            for (int i = 0; i < rounds * 2; i++)
            {
                bool cold = i % 2 == 0;
                run.TimeOpening(GameObject.Find("LoginPanel/Panel/StartButton")!, "CityPanel", cold, $"round {i}: the city");
                commands = run.Engine.LastDrawList.Commands.Count;
                // Back to the login panel and in again on the game server.
                run.Lua.DoString("LoginManager.LogOut()");
                run.Engine.Step(SampleGameRun.Frame);
                if (cold) run.Engine.StepFrames(2, SampleGameRun.Frame); else run.WaitForIdleBundlesToClose();
                run.LogIn();
            }
            Console.WriteLine($"main city ({commands} draw commands): click to the first frame showing it, {run.Summary}");
        });
    }
}
