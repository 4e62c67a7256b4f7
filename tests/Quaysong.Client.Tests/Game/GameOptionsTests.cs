/*
 * Checks how the client's command line turns into options and framework settings, and what a run
 * does with them. Most of the tests feed argument lists to the strict parser and look at the
 * parsed options or the exception. Others follow the results further: development settings loaded
 * by the framework, the help text against the settings page, the sample sources, and the choice of
 * game server. The second class starts the embedded server itself on a log file in a temporary
 * folder.
 */
using Quaysong.Client.Game;
using Quaysong.Client.Options;

namespace Quaysong.Client.Tests.Game;

public sealed class GameOptionsTests
{
    [Fact]
    public void The_game_options_and_the_frameworks_settings_pass_the_strict_parser()
    {
        // The list mixes values after a space, a value after an equals sign and bare flags, so the
        // parser must accept these forms side by side.
        var o = ClientOptionsParser.Parse(["--content-url", "http://127.0.0.1:9000/", "--content-rate", "0", "--game", "/src/game",
            "--headless", "--exit-after-start", "--unattended", "--is-sdk-login", "false", "--channel-sdk-init-delay=0", "--bundle-mode"]);
        Assert.Equal("http://127.0.0.1:9000/", o.ContentUrl);
        // Zero is an accepted rate, while -1 is rejected further down.
        Assert.Equal(0, o.ContentRate);
        Assert.Equal("/src/game", o.GameSource);
        Assert.True(o.Headless && o.ExitAfterStart && o.Unattended);
        Assert.Null(o.Frames);
        Assert.False(o.Demo);
        Assert.Equal(ClientOptions.DefaultContentRate, ClientOptionsParser.Parse([]).ContentRate);
        Assert.True(ClientOptionsParser.Parse(["--demo"]).Demo);
        Assert.True(ClientOptionsParser.Parse(["--dev"]).Development);
        var scripted = ClientOptionsParser.Parse(["--headless", "--script-test", "game/tests/T.lua", "--click", "1,1@2", "--realtime"]);
        Assert.Equal("game/tests/T.lua", scripted.ScriptTest);
        Assert.True(scripted.Realtime);
        Assert.Single(scripted.Clicks);
        Assert.False(ClientOptionsParser.Parse(["--development-mode", "true"]).Development); // the setting's own name passes through to the framework
    }

    [Fact]
    public void Development_mode_reads_scripts_in_file_mode_from_the_sources()
    {
        // The defaults passed to GetBool below are the opposite of the expected answers, so a
        // setting missing from the list fails the test instead of passing by default.
        var settings = Quaysong.Framework.Platform.FrameworkSettings.Load(GameSession.DevelopmentSettings("/src/game").ToList());
        Assert.True(settings.GetBool("DevelopmentMode", false));
        Assert.False(settings.GetBool("LuaBundleMode", true));
        // The path is compared in full form because a rooted path without a drive gains one on
        // Windows.
        Assert.Equal(Path.GetFullPath("/src/game"), settings.Get("GameSourceFolder"));
    }

    [Fact]
    public void Help_lists_every_option_the_settings_page_documents()
    {
        // Climbs from the output folder to the first parent holding docs/settings.md, so the tests
        // must run from somewhere inside a checkout.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "docs", "settings.md"))) root = root.Parent!;
        // Takes the option at the start of a table row and stops at the first character that is
        // not a lower-case letter or a dash: a row opening with `--data <folder>` yields --data.
        var documented = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(Path.Combine(root.FullName, "docs", "settings.md")), @"^\| `(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.NotEmpty(documented);
        // The spaces around the option make the match a whole word. Without the trailing one,
        // --game would be found inside --game-server.
        Assert.All(documented, option => Assert.Contains("  " + option + " ", ClientOptionsParser.Usage));
        Assert.Contains("docs/settings.md", ClientOptionsParser.Usage);
    }

    [Theory]
    [InlineData("en", true)]
    [InlineData("English", true)]
    [InlineData("traditional-chinese", true)]
    [InlineData("300", true)]
    [InlineData("klingon", false)]
    [InlineData("900", false)]
    public void The_language_option_takes_the_codes_and_names_of_the_language_rows(string value, bool accepted)
    {
        if (accepted) ClientOptionsParser.Parse(["--origin-lan", value]);
        else Assert.Throws<OptionsException>(() => ClientOptionsParser.Parse(["--origin-lan", value]));
        // The same value goes to the language rows' own parser, so the option and the rows cannot
        // drift apart unnoticed.
        Assert.Equal(accepted, GameLogic.LanguageNames.Parse(value) is not null);
    }

    [Fact]
    public void Data_naming_a_file_says_it_must_be_a_folder()
    {
        // GetTempFileName creates the file, so the path exists and the parser has to tell a file
        // from a folder.
        var file = Path.GetTempFileName();
        try
        {
            var e = Assert.Throws<OptionsException>(() => ClientOptionsParser.Parse(["--data", file]));
            Assert.Contains("takes a folder", e.Message);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("--content-url", "ftp://example.org/")]
    [InlineData("--content-url", "not a url")]
    [InlineData("--content-rate", "-1")]
    [InlineData("--no-such-setting", "1")]
    public void Rejects_bad_game_options(params string[] args)
    {
        Assert.Throws<OptionsException>(() => ClientOptionsParser.Parse(args));
    }

    [Fact]
    public void The_sample_sources_are_found_above_the_client()
    {
        var sources = SampleContent.FindSources();
        Assert.NotNull(sources);
        Assert.True(File.Exists(Path.Combine(sources!, "bundles.json")));
        // Started at the root of the drive there is no parent left to climb to, and the search
        // ends with null.
        Assert.Null(SampleContent.FindSources(Path.GetPathRoot(Path.GetTempPath())));
    }

    /// <summary>
    /// The server can be named by the option, by the setting's own name or by either spelling of
    /// the variable. The key row gives a key both ways and still counts as naming no server.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--game-server", "10.0.0.2:7000" }, null, true)]
    [InlineData(new[] { "--game-server=10.0.0.2:7000" }, null, true)]
    [InlineData(new[] { "--GameServer", "h:1" }, null, true)]
    [InlineData(new[] { "--headless" }, "QUAYSONG_GAME_SERVER", true)]
    [InlineData(new[] { "--headless" }, "QUAYSONG_GAMESERVER", true)]
    [InlineData(new[] { "--tea-key", "1,2,3,4" }, "QUAYSONG_TEA_KEY", false)]
    [InlineData(new string[0], null, false)]
    public void Only_a_game_server_named_for_this_run_replaces_the_built_in_one(string[] args, string? variable, bool named)
    {
        var env = new System.Collections.Hashtable();
        // The value is the same address even for the key variable, so the answer has to come from
        // the variable's name.
        if (variable is not null) env[variable] = "10.0.0.2:7000";
        Assert.Equal(named, GameSession.NamesGameServer(args, env));
    }
}

/// <summary>
/// The folder is made per test instance and deleted with the logs the test leaves in it.
/// </summary>
public sealed class EmbeddedGameServerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qs-embedded-gs-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task Starts_with_the_settings_key_logs_to_its_file_and_moves_a_large_old_log_aside()
    {
        string log = Path.Combine(_dir, GameSession.GameServerLogFile);
        // One byte over the limit is the smallest log that must be moved aside; its exact length
        // is checked again on the moved copy.
        File.WriteAllBytes(log, new byte[EmbeddedGameServer.MaxLogBytes + 1]);
        var settings = Quaysong.Framework.Platform.FrameworkSettings.FromValues([new("TeaKey", "1,2,3,4")]);
        // The block ends by disposing the server, so both logs are examined after it has stopped.
        await using (var server = await EmbeddedGameServer.StartAsync(settings, log))
        {
            Assert.StartsWith("127.0.0.1:", server.Server.Address);
            Assert.True(server.Server.Options.AllowGuests);
        }
        Assert.Equal(EmbeddedGameServer.MaxLogBytes + 1, new FileInfo(log + ".1").Length);
        Assert.Contains("gameserver listening on", File.ReadAllText(log));

        // Two numbers do not make a key, so the start fails, and the error must not repeat the
        // setting's value.
        var keyless = Quaysong.Framework.Platform.FrameworkSettings.FromValues([new("TeaKey", "1,2")]);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedGameServer.StartAsync(keyless, log));
        Assert.DoesNotContain("1,2", e.Message);
    }
}
