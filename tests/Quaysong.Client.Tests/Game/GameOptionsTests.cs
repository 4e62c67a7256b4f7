using Quaysong.Client.Game;
using Quaysong.Client.Options;

namespace Quaysong.Client.Tests.Game;

public sealed class GameOptionsTests
{
    [Fact]
    public void The_game_options_and_the_frameworks_settings_pass_the_strict_parser()
    {
        var o = ClientOptionsParser.Parse(["--content-url", "http://127.0.0.1:9000/", "--content-rate", "0", "--game", "/src/game",
            "--headless", "--exit-after-start", "--unattended", "--is-sdk-login", "false", "--channel-sdk-init-delay=0", "--bundle-mode"]);
        Assert.Equal("http://127.0.0.1:9000/", o.ContentUrl);
        Assert.Equal(0, o.ContentRate);
        Assert.Equal("/src/game", o.GameSource);
        Assert.True(o.Headless && o.ExitAfterStart && o.Unattended);
        Assert.Null(o.Frames);
        Assert.False(o.Demo);
        Assert.Equal(ClientOptions.DefaultContentRate, ClientOptionsParser.Parse([]).ContentRate);
        Assert.True(ClientOptionsParser.Parse(["--demo"]).Demo);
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
        Assert.Null(SampleContent.FindSources(Path.GetPathRoot(Path.GetTempPath())));
    }
}
