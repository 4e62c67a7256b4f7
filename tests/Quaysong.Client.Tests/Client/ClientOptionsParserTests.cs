/*
 * Tests how command line arguments become client options, which combinations are refused and which
 * defaults a bot fleet changes. Each case passes an argument array straight to
 * ClientOptionsParser.Parse and checks the returned options or the OptionsException, so no window,
 * server or file is needed.
 */
using System.Numerics;
using Quaysong.Client.Options;

namespace Quaysong.Client.Tests.Client;

public class ClientOptionsParserTests
{
    [Fact]
    public void Reads_every_option_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value". The repeated --click must add to the list in
        // order, not replace the first: "10.5,20@5" gives the point (10.5, 20) and the number 5.
        var o = ClientOptionsParser.Parse(["--frames", "30", "--screenshot=out/shot.png", "--data", "/tmp/d", "--size", "800x600",
            "--fps=30", "--click", "10.5,20@5", "--click=1,2@9", "--scroll", "100,200,-2.5@7"]);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataFolder);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(30, o.FrameRate);
        Assert.Equal([new ScriptedClick(new Vector2(10.5f, 20), 5), new ScriptedClick(new Vector2(1, 2), 9)], o.Clicks);
        Assert.Equal([new ScriptedScroll(new Vector2(100, 200), -2.5f, 7)], o.Scrolls);
        Assert.False(o.Headless);

        // Passes by not throwing: a key part may be negative even though it starts with a dash,
        // and an IPv6 host is accepted in brackets. The unbracketed form is among the rejected
        // rows below.
        ClientOptionsParser.Parse(["--game-server", "127.0.0.1:7000", "--tea-key", "-1,2,3,4", "--game-server=[::1]:7000"]);

        var h = ClientOptionsParser.Parse(["--headless", "--frames", "3"]);
        Assert.True(h.Headless);
        Assert.Equal(3, h.Frames);
    }

    /// <summary>
    /// Besides malformed values, the rows cover options that are valid only in company. --headless
    /// and --screenshot each fail alone but pass with --frames in the test above, yet the two
    /// together are refused even then. --bot-seconds needs --bots.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "800")]
    [InlineData("--size", "99999x10")]
    [InlineData("--click", "10,20")]
    [InlineData("--click", "a,b@3")]
    [InlineData("--click", "-1,5@3")]
    [InlineData("--scroll", "1,2@3")]
    [InlineData("--scroll", "1,2,NaN@3")]
    [InlineData("--bogus")]
    [InlineData("--headless")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "x.png")]
    [InlineData("--realtime", "--frames", "5")]
    [InlineData("--tea-key", "1,2,3")]
    [InlineData("--tea-key=1,2,3,x")]
    [InlineData("--game-server", "127.0.0.1")]
    [InlineData("--game-server=::1:7000")]
    [InlineData("--bot-seconds", "30")]
    [InlineData("--bots", "0")]
    [InlineData("--bots", "5", "--bot-seconds", "0")]
    [InlineData("--bots", "5", "--bot-fps", "500")]
    public void Rejects_what_it_cannot_honour(params string[] args)
    {
        // Assert.Throws accepts exactly this type, so a FormatException or OverflowException
        // escaping from number parsing fails the row.
        Assert.Throws<OptionsException>(() => ClientOptionsParser.Parse(args));
    }

    [Fact]
    public void A_bot_fleet_runs_headless_and_fetches_its_update_at_full_speed_unless_told_otherwise()
    {
        var o = ClientOptionsParser.Parse(["--bots", "20", "--bot-seconds=30.5", "--bot-fps", "5", "--bot-start-rate", "4", "--game-server", "10.0.0.2:7000"]);
        // Headless follows from --bots alone, and no --frames is needed here.
        Assert.True(o.Headless);
        Assert.Equal(0, o.ContentRate);
        Assert.Equal(new Quaysong.Client.Bots.BotFleetOptions { Count = 20, Seconds = 30.5, FrameRate = 5, StartRate = 4 }, o.Bots);
        Assert.Null(ClientOptionsParser.Parse(["--frames", "2"]).Bots);
        // An explicit rate wins over the fleet's default of 0.
        Assert.Equal(64, ClientOptionsParser.Parse(["--bots", "2", "--content-rate", "64"]).ContentRate);
    }
}
