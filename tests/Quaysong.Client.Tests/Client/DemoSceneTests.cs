/*
 * Drives the demo scene through a headless engine host, then through a whole client run. The first
 * two tests start from Open, which loads the scene and steps it, so that the view and a draw list
 * exist before anything is asserted. Input goes in through the static Input.State and is acted on
 * when the host steps. DemoLayout measures from the top of the window and the engine from the
 * bottom, so expected heights are flipped against 720. The last test starts from command-line
 * options instead and checks the exit code, the log file and the data folder.
 */
using System.Numerics;
using Quaysong.Client.Demo;
using Quaysong.Client.Hosting;
using Quaysong.Client.Options;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;

namespace Quaysong.Client.Tests.Client;

public class DemoSceneTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The resolution has to be set before
    /// the scene loads, because the expected coordinates hold for 1280x720.
    /// </summary>
    private static (EngineHost Host, DemoScene Demo) Open()
    {
        var host = EngineHost.CreateHeadless();
        Screen.SetResolution(1280, 720);
        var demo = new DemoScene();
        SceneLoader.RegisterScene(demo.SceneName, demo.Build);
        SceneLoader.LoadScene(demo.SceneName);
        host.StepFrames(2);
        return (host, demo);
    }

    /// <summary>A top-left window point as the engine's bottom-left screen point.</summary>
    private static Vector2 Screen720(float x, float y) => new(x, 720 - y);

    [Fact]
    public void Clicking_the_button_changes_the_status_text_each_time()
    {
        var (host, demo) = Open();
        using var _ = host;
        var status = demo.View!.Status;
        Assert.Equal(DemoLayout.StatusBefore, status.text);
        var centre = Screen720(DemoLayout.Button.center.X, DemoLayout.Button.center.Y);
        for (int n = 1; n <= 2; n++)
        {
            // Press and release each get their own step, so that the engine sees the button down
            // in one frame and up in the next.
            Input.State.MousePosition = centre;
            Input.State.SetMouseButton(0, true);
            host.Step();
            Input.State.SetMouseButton(0, false);
            host.Step();
            Assert.Equal(DemoLayout.StatusAfter(n), status.text);
        }
        // A click beside the button changes nothing.
        Input.State.MousePosition = Screen720(DemoLayout.Button.xMax + 10, DemoLayout.Button.center.Y);
        Input.State.SetMouseButton(0, true);
        host.Step();
        Input.State.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(DemoLayout.StatusAfter(2), status.text);
    }

    [Fact]
    public void The_frame_draws_the_parts_where_the_smoke_test_looks_for_them()
    {
        var (host, demo) = Open();
        using var _ = host;
        var list = host.LastDrawList;
        var texts = list.Texts;
        Assert.Contains(texts, t => t.Text == DemoLayout.TitleText && Near(t.Rect.x, 40) && Near(t.Rect.yMax, 720 - 30));
        Assert.Contains(texts, t => t.Text == DemoLayout.ItemText(0));
        // Single also proves that nothing else clips. The rectangle spans 880 to 1240 across and
        // 40 to 680 up, a margin of 40 at the right, top and bottom.
        var clip = Assert.Single(list.Commands, c => c.Kind == DrawKind.PushClip).Clip;
        Assert.Equal(new Rect(880, 40, 360, 640), clip);
        Assert.Equal(DemoLayout.ItemCount, demo.View!.List.Labels.Count);
        // The picture's quad covers its design rectangle.
        var picture = list.Commands.First(c => c.Kind == DrawKind.Triangles && c.Texture?.name == "Quadrants");
        // Indices are looked up in the shared vertex list. The corners must span 40 to 296 across
        // and 344 to 600 up, a square of 256.
        var corners = list.Indices.Slice(picture.IndexStart, picture.IndexCount).ToArray().Select(i => list.Vertices[i].position).ToList();
        Assert.Equal(40, corners.Min(p => p.X), 3);
        Assert.Equal(296, corners.Max(p => p.X), 3);
        Assert.Equal(720 - 376, corners.Min(p => p.Y), 3);
        Assert.Equal(720 - 120, corners.Max(p => p.Y), 3);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.5f;

    [Fact]
    public void The_client_runs_headless_for_a_number_of_frames_and_logs_into_its_data_folder()
    {
        // The random suffix keeps runs from sharing a folder, which the finally block deletes.
        string data = Path.Combine(Path.GetTempPath(), "quaysong-client-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var demo = new DemoScene();
            int rc = ClientApp.Run(ClientOptionsParser.Parse(["--headless", "--frames", "5", "--data", data]), demo);
            Assert.Equal(0, rc);
            Assert.NotNull(demo.View);
            Assert.True(File.Exists(Path.Combine(data, ClientApp.LogFileName)));
            Assert.Equal(Path.GetFullPath(data), Application.writableFolder);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
