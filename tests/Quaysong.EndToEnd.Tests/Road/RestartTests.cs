using GameLogic;
using Quaysong.Engine;
using Quaysong.EndToEnd.Tests.Support;

namespace Quaysong.EndToEnd.Tests.Road;

/// <summary>The scripts' restart: everything unloaded and torn down, then the road from the update screen again.</summary>
[Collection(RoadCollection.Name)]
public sealed class RestartTests(SampleBuild build)
{
    [Fact]
    public async Task A_restart_from_the_scripts_runs_the_road_again_in_a_new_lua_state()
    {
        await using var road = await RoadHost.LaunchAsync(build);
        road.StepUntil(() => road.Prompt is not null, "the download offer");
        road.ClickPrompt(2);
        road.StepUntil(() => GameObject.Find("LoginPanel") is not null, "the login panel");
        road.Step(2);
        var firstState = App.LuaMgr.luaState!;
        var firstPanel = GameObject.Find("LoginPanel")!;

        // The panel's restart button calls Game.Restart, which calls App.ReStart.
        road.Click(GameObject.Find("LoginPanel/RestartButton")!);
        Assert.Equal(1, road.CountLog("Game.Restart"));
        road.StepUntil(() => road.Panel is not null, "the new update screen");
        Assert.True(firstState.IsDisposed);
        Assert.False(EngineObject.IsAlive(firstPanel));

        bool prompted = false;
        road.StepUntil(() =>
        {
            prompted |= road.Prompt is not null;
            return road.CountLog("Game.Initialize") == 2 && GameObject.Find("LoginPanel") is not null;
        }, "the scripts of the restart");
        road.Step(2);

        // Nothing new to fetch: a new pass, no offer; a fresh state that ran everything once more.
        Assert.False(prompted);
        Assert.Equal(2, road.Requests("version.txt"));
        Assert.NotSame(firstState, App.LuaMgr.luaState);
        Assert.Equal(1L, road.LuaValue("Game.initializeCount"));
        foreach (var line in new[] { "Main: scripts started", "Logic/Game loaded", "Logic/SocketManager loaded", "SocketManager.Start", "Game.Initialize" })
            Assert.Equal(2, road.CountLog(line));
        Assert.Single(EngineObject.FindObjectsOfType<LuaBehaviour>(), b => b.name == "LoginPanel");

        // The new state's panel works.
        road.Click(GameObject.Find("LoginPanel/Panel/StartButton")!);
        var welcome = GameObject.Find("LoginPanel/Panel/Welcome")!.GetComponent<Quaysong.Engine.UI.Text>()!;
        road.StepUntil(() => welcome.text.StartsWith("登录成功", StringComparison.Ordinal), "the login answer after the restart");
    }
}
