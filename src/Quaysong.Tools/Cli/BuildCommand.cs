/*
 * Defines the build subcommand and runs the content build behind a console progress display.
 * Create declares the options and resolves their fallbacks, then its action passes plain values to
 * Run, which calls ContentBuilder.Build inside the progress callback. ConsoleProgress receives
 * step, item and warning events from the build; the warnings go into a list shared with Run, which
 * prints them once the display has ended. The exit code is 0 for a finished build and 1 for a
 * BuildFailedException.
 */
using System.CommandLine;
using Quaysong.Tools.Build;
using Spectre.Console;

namespace Quaysong.Tools.Cli;

/// <summary><c>quaysong-tools build</c>: game/ → the packaged tree, with a progress bar.</summary>
public static class BuildCommand
{
    public const string DefaultSource = "game";
    public const string DefaultOutput = "out/content/packaged";

    public static Command Create()
    {
        var source = new Option<string>("--source", "-s") { Description = "Source folder of the game's content", DefaultValueFactory = _ => DefaultSource };
        var output = new Option<string>("--out", "-o") { Description = "Content folder to write; bundles go to <out>/<platform>/", DefaultValueFactory = _ => DefaultOutput };
        var platform = new Option<string>("--platform") { Description = "Platform folder below the content folder", DefaultValueFactory = _ => GameLogic.AppConst.PlatformPath };
        var rules = new Option<string?>("--rules") { Description = "Bundle rules file (default: <source>/bundles.json)" };
        var noCache = new Option<bool>("--no-cache") { Description = "Rebuild every bundle and keep no build cache" };
        var versionFile = new Option<string?>("--version-file") { Description = "Version file (default: <source>/versions/version.json)" };
        var remote = new Option<string?>("--remote") { Description = "Folder of the remote tree <packageVersion>/<platform>/ (default: \"remote\" beside --out)" };
        var noRemote = new Option<bool>("--no-remote") { Description = "Lay out no remote tree" };
        var luaWarnings = new Option<bool>("--lua-syntax-warnings") { Description = "A Lua file that does not compile is a warning, not a failed build" };
        var signingKey = new Option<string?>("--signing-key") { Description = "PEM file of the ECDSA P-256 key that signs the remote tree (default: $" + SigningKeyVariable + "; none: unsigned)" };
        var command = new Command("build", "Build the packaged content tree from the game's sources.") { source, output, platform, rules, noCache, versionFile, remote, noRemote, signingKey, luaWarnings };
        // A null remote folder means no remote tree, and --no-remote wins even when --remote is
        // given too. For the signing key the option comes first, then the environment variable,
        // then null.
        command.SetAction(parse => Run(
            parse.GetValue(source)!, parse.GetValue(output)!, parse.GetValue(platform)!, parse.GetValue(rules), parse.GetValue(noCache),
            parse.GetValue(versionFile), parse.GetValue(noRemote) ? null : parse.GetValue(remote) ?? DefaultRemote(parse.GetValue(output)!),
            parse.GetValue(signingKey) ?? NullIfEmpty(Environment.GetEnvironmentVariable(SigningKeyVariable)), parse.GetValue(luaWarnings)));
        return command;
    }

    /// <summary>Environment variable naming the signing key file when --signing-key is not given.</summary>
    public const string SigningKeyVariable = "QUAYSONG_SIGNING_KEY";

    /// <summary>
    /// Makes a variable that is set but blank count as no key file instead of as a path.
    /// </summary>
    private static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>
    /// Path.Combine drops the output folder if the platform is a rooted path, so the platform
    /// should be a relative folder name.
    /// </summary>
    public static string PackagedFolder(string output, string platform) => Path.Combine(output, platform);

    /// <summary>"remote" beside the packaged content folder (out/content/packaged → out/content/remote).</summary>
    public static string DefaultRemote(string output) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output).TrimEnd('/', '\\'))!, "remote");

    private static int Run(string source, string output, string platform, string? rules, bool noCache, string? versionFile, string? remote, string? signingKey, bool luaSyntaxWarnings)
    {
        var target = PackagedFolder(output, platform);
        var warnings = new List<string>();
        // Assigned inside the progress callback, which Start runs to its end before returning.
        BuildResult? result = null;
        try
        {
            AnsiConsole.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
                .Start(ctx =>
                {
                    var progress = new ConsoleProgress(ctx, warnings);
                    // The cache lies beside the content folder, not in it: out/content/packaged
                    // gives out/content/packaged.cache/ plus the platform. With --no-cache the
                    // directory is null and UseCache is false.
                    result = ContentBuilder.Build(source, target, new BuildOptions
                    {
                        RulesFile = rules,
                        VersionFile = versionFile,
                        RemoteDirectory = remote,
                        SigningKeyFile = signingKey,
                        LuaSyntaxErrorsAsWarnings = luaSyntaxWarnings,
                        UseCache = !noCache,
                        CacheDirectory = noCache ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, Path.GetFileName(Path.GetFullPath(output)) + ".cache", platform),
                        Progress = progress,
                    });
                });
        }
        catch (BuildFailedException e)
        {
            // Warnings come first, so the errors end up next to the closing line.
            // MarkupLineInterpolated escapes the inserted values, so square brackets in a path or
            // message are not read as markup.
            foreach (var w in warnings) AnsiConsole.MarkupLineInterpolated($"[yellow]warning:[/] {w}");
            foreach (var m in e.Messages) AnsiConsole.MarkupLineInterpolated($"[red]error:[/] {m}");
            AnsiConsole.MarkupLine("[red]Build failed.[/]");
            return 1;
        }
        foreach (var w in warnings) AnsiConsole.MarkupLineInterpolated($"[yellow]warning:[/] {w}");
        // Not null here: Build either returned and set it, or threw and left this method.
        var r = result!;
        AnsiConsole.MarkupLineInterpolated($"Built {r.Bundles.Count} bundles into {r.OutputDirectory}: {r.Rebuilt} rebuilt, {r.Reused} unchanged.");
        return 0;
    }

    /// <summary>
    /// Build steps may report from several threads, as WriteBundlesStep does from its parallel
    /// loop, so both the task dictionary and the warning list are used under a lock.
    /// </summary>
    private sealed class ConsoleProgress(ProgressContext ctx, List<string> warnings) : IBuildProgress
    {
        private readonly Dictionary<string, ProgressTask> _tasks = new();

        public void StepStarted(string step, int totalItems)
        {
            // A step with 0 items gets a maximum of 1, which keeps the bar's range above zero.
            // Starting the same step name again replaces the entry, and later items count on the
            // new bar.
            lock (_tasks) _tasks[step] = ctx.AddTask(step, maxValue: Math.Max(1, totalItems));
        }

        public void ItemDone(string step, string item)
        {
            ProgressTask? task;
            lock (_tasks) _tasks.TryGetValue(step, out task);
            // An item of a step that was not started is ignored. The lock covers just the lookup,
            // not the increment.
            task?.Increment(1);
        }

        public void Warning(string message)
        {
            // Run reads this list without the lock, which holds only while no build work outlives
            // the progress callback.
            lock (warnings) warnings.Add(message);
        }
    }
}
