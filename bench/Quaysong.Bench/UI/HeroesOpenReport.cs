using Quaysong.Engine;

namespace Quaysong.Bench.UI;

/// <summary>
/// "heroes-open-report": the sample game headless in this process (<see cref="SampleGameRun"/>);
/// logged into the city, the roster grown to 50 heroes; then the city's heroes button clicked
/// through the engine's input again and again. Each round times the click to the end of the frame
/// whose draw list holds the list, cold (the list's bundles closed since the last round) and warm.
/// </summary>
internal static class HeroesOpenReport
{
    private const int Rounds = 15;

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : Rounds;
        SampleGameRun.With("qs-bench-heroes-", run =>
        {
            run.LogIn();
            run.Click(GameObject.Find("LoginPanel/Panel/StartButton")!);
            run.StepUntil(() => GameObject.Find("CityPanel/Buttons/HeroesButton") is not null, "the city");
            run.Engine.StepSeconds(10, SampleGameRun.Frame);
            run.Lua.DoString("""
                local base = #HeroData.heroes
                for i = base + 1, 50 do
                    local h = {}
                    for k, v in pairs(HeroData.heroes[(i - 1) % base + 1]) do h[k] = v end
                    h.name = h.name .. i
                    HeroData.heroes[i] = h
                end
                """);
            var button = GameObject.Find("CityPanel/Buttons/HeroesButton")!;
            int rows = 0, commands = 0;
            for (int i = 0; i < rounds * 2; i++)
            {
                bool cold = i % 2 == 0;
                run.TimeOpening(button, "HeroesPanel", cold, $"round {i}: the list");
                rows = GameObject.Find("HeroesPanel/Panel/Pager/Pages/Page0/Content")!.transform.childCount;
                commands = run.Engine.LastDrawList.Commands.Count;
                run.Lua.DoString("HeroesPanel.Close()");
                run.Engine.Step(SampleGameRun.Frame);
                if (!cold) run.WaitForIdleBundlesToClose();
            }
            Console.WriteLine($"heroes list ({rows} rows on the first page, {commands} draw commands): click to the first frame showing it, {run.Summary}");
        });
    }
}
