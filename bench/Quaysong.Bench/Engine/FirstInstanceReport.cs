/*
 * Measures how much slower the first instantiation of a UI template is than the second, which only
 * a fresh process can show. Run starts the same program again for each sample with the
 * first-instance-child argument, and Child does the timing and prints one line of three numbers.
 * Run parses that line, gathers the samples and prints medians and extremes. The format of the
 * line is a contract between the two methods, and both use the invariant culture for it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quaysong.Engine;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Runtime;

namespace Quaysong.Bench.Engine;

/// <summary>
/// "first-instance-report [N]": in N fresh processes, the first instance of a 50-object UI template
/// (a canvas, rows of images, buttons, texts, toggles and sliders with references between them)
/// against the second: what opening a screen costs the frame that opens it the first time, when
/// every member accessor and component constructor is used for the first time in the process.
/// The template is read before the clock starts. Each child prints "read first second" in ms.
/// </summary>
internal static class FirstInstanceReport
{
    /// <summary>
    /// One root, 7 rows and 7 × 6 cells make 50 objects; the printed count and the check in Child
    /// use the same sum.
    /// </summary>
    private const int Rows = 7;
    private const int Cells = 6;

    public static void Run(string[] args)
    {
        // Defaults to 10 processes. The count must be at least 1, since the medians need a sample.
        int n = args is [var count, ..] ? int.Parse(count, CultureInfo.InvariantCulture) : 10;
        var read = new List<double>();
        var first = new List<double>();
        var second = new List<double>();
        for (int i = 0; i < n; i++)
        {
            // When the process is the dotnet host itself, the child needs the assembly path as its
            // first argument; otherwise the program's own executable is started directly.
            bool published = !Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("dotnet", StringComparison.Ordinal);
            var info = new ProcessStartInfo(published ? Environment.ProcessPath! : "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            if (!published) info.ArgumentList.Add(typeof(FirstInstanceReport).Assembly.Location);
            info.ArgumentList.Add("first-instance-child");
            using var p = Process.Start(info)!;
            // Output is read to its end before waiting, because a child blocked on a full pipe
            // would never exit. Only the last line counts, so anything printed earlier is ignored.
            var line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
            p.WaitForExit();
            var parts = line.Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            if (parts.Length != 3) throw new InvalidOperationException("the child printed " + line);
            read.Add(parts[0]);
            first.Add(parts[1]);
            second.Add(parts[2]);
        }
        Console.WriteLine($"{n} processes, a {1 + Rows + Rows * Cells}-object template:");
        Console.WriteLine($"  read            median {Median(read):F2} ms (min {read.Min():F2})");
        Console.WriteLine($"  first instance  median {Median(first):F2} ms (min {first.Min():F2}, max {first.Max():F2})");
        Console.WriteLine($"  second instance median {Median(second):F2} ms (min {second.Min():F2})");
    }

    /// <summary>
    /// With an even count this takes the upper of the two middle values: for 10 samples, index 5,
    /// the sixth smallest.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Must run in a process that has not instantiated anything yet, or the first figure loses its
    /// meaning.
    /// </summary>
    public static void Child()
    {
        using var host = EngineHost.CreateHeadless();
        var json = Encoding.UTF8.GetBytes(Template());
        var clock = Stopwatch.StartNew();
        var template = GameObjectTemplate.FromJson(json, "Screen");
        double read = clock.Elapsed.TotalMilliseconds;
        // Guards against a template that was read only in part, which would make the timings look
        // too good.
        if (template.objectCount != 1 + Rows + Rows * Cells) throw new InvalidOperationException($"template has {template.objectCount} objects");

        clock.Restart();
        var a = template.Instantiate();
        double first = clock.Elapsed.TotalMilliseconds;
        // The step lets the first instance go through a frame before the second is timed. The
        // first stays alive meanwhile, so nothing of it is destroyed between the two measurements.
        host.Step();
        clock.Restart();
        var b = template.Instantiate();
        double second = clock.Elapsed.TotalMilliseconds;
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{read:F3} {first:F3} {second:F3}"));
    }

    /// <summary>
    /// Builds the JSON by hand: the opening text leaves the root's children array open, rows and
    /// cells are appended with commas before all but the first, and the closing brackets come last.
    /// </summary>
    private static string Template()
    {
        var sb = new StringBuilder();
        sb.Append("""
            { "kind": "template", "version": 1, "root": { "name": "Screen", "layer": 5, "components": [
              { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
              { "type": "Canvas", "fields": { "sortingOrder": 10 } },
              { "type": "CanvasScaler", "fields": { "scalingRule": "ScaleWithScreenSize", "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5 } },
              { "type": "GraphicHitTester" } ],
              "children": [
            """);
        for (int r = 0; r < Rows; r++)
        {
            if (r > 0) sb.Append(',');
            sb.Append($$"""
                { "name": "Row{{r}}", "components": [
                  { "type": "RectTransform", "fields": { "anchoredPosition": [0, {{-r * 80}}], "sizeDelta": [1200, 70] } },
                  { "type": "Image", "fields": { "color": [0.2, 0.2, 0.25, 1], "hitTarget": false } } ],
                  "children": [
                """);
            for (int c = 0; c < Cells; c++)
            {
                if (c > 0) sb.Append(',');
                // References are written as a path from below the root, so this must match the Row
                // and Cell names given to the objects.
                string path = $"Row{r}/Cell{c}";
                // Six cells per row give two buttons (0 and 4), two texts (1 and 5), one toggle
                // (2) and one slider (3). Button and toggle point at the Image on their own
                // object, so the template also exercises reference resolving.
                string fields = (c % 4) switch
                {
                    0 => $$"""{ "type": "Image", "fields": { "color": "#FFCC00FF" } }, { "type": "Button", "fields": { "targetGraphic": { "ref": "{{path}}", "component": "Image" } } }""",
                    1 => $$"""{ "type": "Text", "fields": { "text": "cell {{r}}.{{c}}", "fontSize": 22, "supportRichText": false } }""",
                    2 => $$"""{ "type": "Image" }, { "type": "Toggle", "fields": { "isOn": true, "graphic": { "ref": "{{path}}", "component": "Image" } } }""",
                    _ => """{ "type": "Slider", "fields": { "minValue": 0, "maxValue": 10, "wholeNumbers": true } }""",
                };
                sb.Append($$"""
                    { "name": "Cell{{c}}", "components": [
                      { "type": "RectTransform", "fields": { "anchoredPosition": [{{c * 190}}, 0], "sizeDelta": [180, 60] } },
                      {{fields}} ] }
                    """);
            }
            // Closes the row's children array and the row; the line after the loop closes the
            // root's children, the root and the document.
            sb.Append("] }");
        }
        sb.Append("] } }");
        return sb.ToString();
    }
}
