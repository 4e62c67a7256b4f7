/*
 * Turns the argument list into one immutable ClientOptions, or throws OptionsException with a
 * message for the user. Parse walks the arguments once, replacing the options record at each
 * recognised option and passing each value's text to a small checking helper. Names outside its
 * switch are looked up among the framework's settings, whose values are checked here but not
 * stored in the result. Rules that involve several options wait until the loop has ended, so the
 * order of options on the command line does not matter to them. Bot options gather in a record of
 * their own and leave by an earlier return.
 */
using System.Globalization;
using System.Numerics;

namespace Quaysong.Client.Options;

/// <summary>
/// Parse throws this at the first problem it finds, so no partly filled options come back and later
/// mistakes on the same command line go unreported.
/// </summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>
/// Reads the command line: <c>--name value</c> or <c>--name=value</c>. Unknown options and bad
/// values are errors, so a typo never silently runs something else.
/// </summary>
public static class ClientOptionsParser
{
    /// <summary>
    /// Kept by hand beside the switch in Parse: a new option needs a line here, and the defaults
    /// quoted (1280x720, 160 KiB/s) repeat those in ClientOptions. Options such as --settings,
    /// --tea-key or --origin-lan have no case in that switch and go through its default branch. The
    /// closing quotes set the indentation stripped from each line, so no text line may start left
    /// of them.
    /// </summary>
    public const string Usage = """
        Usage: quaysong [options]
          --headless              run without a window (manual clock, no drawing)
          --frames N              run N frames, then exit
          --realtime              with --headless: follow the wall clock (frames paced at --fps) instead of a manual clock
          --screenshot FILE       save what the window shows after the last frame as PNG (needs --frames)
          --data DIR              writable data folder (preferences, logs, downloads)
          --size WxH              window size in pixels (default 1280x720)
          --fps N                 target frame rate
          --click X,Y@F           left click at window point X,Y (top-left origin) on frame F; repeatable
          --scroll X,Y,N@F        turn the wheel N notches (negative: down) over X,Y on frame F; repeatable
          --bench-ui              print the frame cost of a tree of 2,000 images and 200 texts
          --bench-scene           print the frame cost of 2,000 sprites and of the world demo with and without shadows
          --demo [scene]          open the engine demo (UI) instead of the game; "scene": the world demo
          --shadow-way WAY        the world demo's shadows: depth (default) or projector; Tab switches
          --gpu-churn             the world demo makes and destroys renderers and render textures, logging GPU objects
          --content-url URL       use this content server (base URL) instead of the built-in one
          --content-rate KIB      bandwidth of the built-in content server in KiB/s (default 160, 0 = unlimited)
          --game DIR              the sample game's sources (default: the "game" folder above the client)
          --content-folder DIR    packaged content to run as it is (no sample build, no built-in content server)
          --game-server HOST:PORT use this game server instead of the built-in one (a setting; docs/game-server.md)
          --tea-key K0,K1,K2,K3   the game server's frame cipher key (a setting; docs/net.md)
          --settings FILE         the settings file (default: quaysong.settings.json beside the client)
          --origin-lan LANG       the language until the player picks one: zh, en, jp, kr, tw, vn, or a code 0-500
          --exit-after-start      quit once the scripts have started (with --headless, no --frames needed)
          --script-test FILE      run a Lua script test once the scripts started; exit code 0 passed, 1 failed (docs/startup.md)
          --unattended            accept the update screen's offers and retries without a click
          --bots N                run N headless bot clients in this process against the game server, then report (docs/bots.md)
          --bot-seconds S         with --bots: run S seconds once all have started (default: until Ctrl+C)
          --bot-script FILE       with --bots: the bot script (default: game/bots/Bot.lua)
          --bot-fps N             with --bots: each bot's frames a second (default 10)
          --bot-start-rate N      with --bots: bots started a second (default 20)
          --bot-data DIR          with --bots: keep the bots' data folders (logs) here instead of a temporary folder
          --dev                   development mode: scripts and resources from game/, hot reload, the error overlay (F9),
                                  the developer console (`)
          --console-port N        with --dev: the developer console also on 127.0.0.1:N (nc 127.0.0.1 N)
          -h, --help              show this help
        Every option and setting: docs/settings.md. Settings are accepted as options too, e.g. --is-sdk-login false.
        """;

    /// <summary>
    /// A repeated single-value option keeps its last value, while --click and --scroll add up in
    /// the order given. An empty list gives the defaults with empty click and scroll lists.
    /// </summary>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        // Comes before the loop, whose default branch asks the framework which names are settings.
        KnownSettings.Register();
        var o = new ClientOptions();
        var clicks = new List<ScriptedClick>();
        var scrolls = new List<ScriptedScroll>();
        // Stays null until a bot option is seen; that is how the code after the loop tells a bot
        // run from a normal one.
        Quaysong.Client.Bots.BotFleetOptions? bots = null;
        // Remembers that --content-rate was typed, because an explicit 160 looks the same as the
        // default once stored.
        bool contentRateGiven = false;
        // Gives the bot options so far, or fresh defaults for the first one, so that --bot-fps may
        // come before --bots.
        Quaysong.Client.Bots.BotFleetOptions Bots() => bots ?? new Quaysong.Client.Bots.BotFleetOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Null means no '=' was used; an empty string means the '=' had nothing after it, and
            // is handed on as the value.
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            // Moves the loop's index past the argument it takes, so a case must call it once at
            // most; a second call would swallow the following option.
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count) throw new OptionsException($"{arg} needs a value.");
                // The next argument is taken whatever it begins with, so a scroll point or a file
                // name may start with a dash; the checking helpers decide whether it fits.
                return args[++i];
            }
            // Matches are exact and case-sensitive here; only setting names, in the default
            // branch, are compared more loosely.
            switch (arg)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--realtime": o = o with { Realtime = true }; break;
                case "--frames": o = o with { Frames = PositiveInt(arg, Value()) }; break;
                case "--screenshot": o = o with { ScreenshotPath = NonEmpty(arg, Value()) }; break;
                case "--data": o = o with { DataFolder = Folder(arg, Value()) }; break;
                case "--dev": o = o with { Development = true }; break;
                case "--fps": o = o with { FrameRate = PositiveInt(arg, Value()) }; break;
                case "--size":
                    var (w, h) = Size(Value());
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                case "--click": clicks.Add(Click(Value())); break;
                case "--scroll": scrolls.Add(Scroll(Value())); break;
                case "--bench-ui": o = o with { BenchUi = true }; break;
                case "--bench-scene": o = o with { BenchScene = true }; break;
                case "-h" or "--help": o = o with { ShowHelp = true }; break;
                case "--demo":
                    o = o with { Demo = true };
                    // The word after --demo is optional, so it is looked at first and skipped only
                    // when it is "scene". In "--demo --dev" the second argument stays for the next
                    // turn of the loop; "--demo=scene" uses up just its own argument.
                    if (inline == "scene" || (inline is null && i + 1 < args.Count && args[i + 1] == "scene")) { o = o with { DemoScene = true }; if (inline is null) i++; }
                    else if (inline is not null) throw new OptionsException($"--demo takes nothing or \"scene\", not '{inline}'.");
                    break;
                case "--shadow-way":
                    o = o with { ShadowWay = Value() switch { "depth" => "depth", "projector" => "projector", var v => throw new OptionsException($"--shadow-way takes depth or projector, not '{v}'.") } };
                    break;
                case "--gpu-churn": o = o with { GpuChurn = true }; break;
                case "--content-url": o = o with { ContentUrl = Url(arg, Value()) }; break;
                case "--content-rate": o = o with { ContentRate = NonNegativeInt(arg, Value()) }; contentRateGiven = true; break;
                case "--bots": bots = Bots() with { Count = PositiveInt(arg, Value()) }; break;
                case "--bot-seconds": bots = Bots() with { Seconds = PositiveSeconds(arg, Value()) }; break;
                case "--bot-script": bots = Bots() with { Script = NonEmpty(arg, Value()) }; break;
                case "--bot-fps": bots = Bots() with { FrameRate = PositiveInt(arg, Value()) }; break;
                case "--bot-start-rate": bots = Bots() with { StartRate = PositiveInt(arg, Value()) }; break;
                case "--bot-data": bots = Bots() with { DataRoot = Folder(arg, Value()) }; break;
                case "--game": o = o with { GameSource = NonEmpty(arg, Value()) }; break;
                case "--exit-after-start": o = o with { ExitAfterStart = true }; break;
                case "--script-test": o = o with { ScriptTest = NonEmpty(arg, Value()) }; break;
                case "--unattended": o = o with { Unattended = true }; break;
                // A setting is checked and stepped over, leaving the options record unchanged. The
                // unknown-option message quotes args[i], which still holds the whole argument as
                // typed, because nothing has been consumed yet.
                default:
                    // Settings of the framework reach it through the same command line.
                    if (!Quaysong.Framework.Platform.FrameworkSettings.IsSettingOption(arg)) throw new OptionsException($"Unknown option {args[i]}.");
                    // May stay null: a setting without a value is accepted, and the value checks
                    // below are skipped.
                    string? given = inline;
                    // Unlike Value(), this leaves an argument starting with "--" alone, since it
                    // is the next option. One with a single dash, such as -1, is still taken as
                    // the value.
                    if (inline is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) given = args[++i];
                    if (given is not null && Quaysong.Framework.Platform.GameServerSettings.Problem(arg, given) is { } problem) throw new OptionsException(problem);
                    // NumberStyles.None admits digits alone, so "-1" and "+80" fail to parse, and
                    // 65536 parses but is over the limit. Port 0 passes.
                    if (given is not null && IsSetting(arg, GameLogic.DeveloperConsole.PortSettingKey)
                        && (!int.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535))
                        throw new OptionsException($"{arg} takes a port number from 0 to 65535, not '{given}'.");
                    if (given is not null && IsSetting(arg, Quaysong.Framework.Platform.SettingKeys.OriginLan) && GameLogic.LanguageNames.Parse(given) is null)
                        throw new OptionsException($"{arg} takes {GameLogic.LanguageNames.Accepted}, not '{given}'.");
                    break;
            }
        }
        o = o with { Clicks = clicks, Scrolls = scrolls };
        if (bots is not null)
        {
            // --bots accepts only counts above 0, so a count of 0 here means that other bot
            // options came without it.
            if (bots.Count == 0) throw new OptionsException("--bot-… options need --bots N.");
            if (bots.FrameRate > 240) throw new OptionsException("--bot-fps takes at most 240.");
            // Bots fetch their update at full speed unless a rate is asked for.
            o = o with { Bots = bots, Headless = true, ContentRate = contentRateGiven ? o.ContentRate : 0 };
            // Returns before the checks below: Headless has just been set, and without --frames
            // the headless check would refuse a bot run.
            return o;
        }
        if (o.ScreenshotPath is not null && o.Headless) throw new OptionsException("--screenshot needs a window; drop --headless.");
        if (o.ScreenshotPath is not null && o.Frames is null) throw new OptionsException("--screenshot needs --frames N.");
        // A run without a window needs something else to end it: a frame count, the UI benchmark,
        // the exit after start or a script test.
        if (o.Headless && o.Frames is null && !o.BenchUi && !o.ExitAfterStart && o.ScriptTest is null) throw new OptionsException("--headless needs --frames N (there is no window to close).");
        if (o.Realtime && !o.Headless) throw new OptionsException("--realtime is for --headless runs (a window always follows the clock).");
        return o;
    }

    /// <summary>
    /// Drops leading dashes, then inner dashes and underscores, and ignores case: "--is-sdk-login"
    /// becomes "issdklogin" and matches a key spelled IsSdkLogin. The key itself is not stripped,
    /// so one containing a dash or underscore would never match.
    /// </summary>
    private static bool IsSetting(string arg, string key) =>
        arg.TrimStart('-').Replace("-", "").Replace("_", "").Equals(key, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Digits only: signs, spaces and group separators are refused, and so is a number above
    /// 2147483647, because it fails to parse. The comparison is left to catch 0.
    /// </summary>
    private static int PositiveInt(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
            throw new OptionsException($"{name} takes a positive whole number, not '{text}'.");
        return v;
    }

    /// <summary>
    /// Takes fractions and exponents, so "1.5" and "1e2" (100) pass. The finite check is needed
    /// because "NaN" parses and is not &lt;= 0, and "Infinity" would pass as a positive number.
    /// </summary>
    private static double PositiveSeconds(string name, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v <= 0)
            throw new OptionsException($"{name} takes a number of seconds above 0, not '{text}'.");
        return v;
    }

    /// <summary>
    /// With signs ruled out by the number style, a successful parse is already 0 or more, so no
    /// range test follows.
    /// </summary>
    private static int NonNegativeInt(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v))
            throw new OptionsException($"{name} takes a whole number of 0 or more, not '{text}'.");
        return v;
    }

    /// <summary>
    /// The scheme test matters because "localhost:8080" counts as an absolute address with the
    /// scheme "localhost". The text is returned as typed, not in the form Uri would write it.
    /// </summary>
    private static string Url(string name, string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new OptionsException($"{name} takes an http:// or https:// address, not '{text}'.");
        return text;
    }

    /// <summary>
    /// A path that does not exist passes and is not created here; only an existing file is refused.
    /// </summary>
    private static string Folder(string name, string text)
    {
        text = NonEmpty(name, text);
        if (File.Exists(text)) throw new OptionsException($"{name} takes a folder, and '{text}' is a file.");
        return text;
    }

    /// <summary>
    /// Refuses blank text but returns the rest untrimmed, spaces included.
    /// </summary>
    private static string NonEmpty(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new OptionsException($"{name} needs a value.") : text;

    /// <summary>
    /// "1280x720" splits into 1280 and 720, with either case of x. "1280x" also gives two parts,
    /// but the empty second one is refused by PositiveInt. Each side may be up to and including
    /// 16384.
    /// </summary>
    private static (int, int) Size(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) throw new OptionsException($"--size takes WIDTHxHEIGHT, not '{text}'.");
        int w = PositiveInt("--size", parts[0]), h = PositiveInt("--size", parts[1]);
        if (w > 16384 || h > 16384) throw new OptionsException($"--size {text} is larger than a window can be.");
        return (w, h);
    }

    private static ScriptedScroll Scroll(string text)
    {
        // Only the first '@' divides point from frame. A second one ends up in the frame text,
        // which PositiveInt then refuses.
        int at = text.IndexOf('@');
        var parts = (at < 0 ? text : text[..at]).Split(',');
        var f = CultureInfo.InvariantCulture;
        // The missing '@' is tested first, so the frame slice below runs only with a real
        // position. "400,300,-2@60" gives the point (400, 300), two notches down and frame 60. The
        // invariant culture keeps '.' as the decimal mark, since the comma separates the fields.
        if (at < 0 || parts.Length != 3
            || !float.TryParse(parts[0], NumberStyles.Float, f, out float x) || !float.TryParse(parts[1], NumberStyles.Float, f, out float y)
            || !float.TryParse(parts[2], NumberStyles.Float, f, out float n) || x < 0 || y < 0 || !float.IsFinite(n))
            throw new OptionsException($"--scroll takes X,Y,NOTCHES@FRAME, not '{text}'.");
        // Frames count from 1 here, as PositiveInt refuses 0. The point is not compared with the
        // window size, which a later --size may still change.
        return new ScriptedScroll(new Vector2(x, y), n, PositiveInt("--scroll", text[(at + 1)..]));
    }

    /// <summary>
    /// Follows the same pattern as Scroll with two fields: "640,360@30" clicks at (640, 360) on
    /// frame 30. Fractions are allowed in the point, but not in the frame.
    /// </summary>
    private static ScriptedClick Click(string text)
    {
        int at = text.IndexOf('@');
        var xy = (at < 0 ? text : text[..at]).Split(',');
        if (at < 0 || xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || x < 0 || y < 0)
            throw new OptionsException($"--click takes X,Y@FRAME, not '{text}'.");
        return new ScriptedClick(new Vector2(x, y), PositiveInt("--click", text[(at + 1)..]));
    }
}
