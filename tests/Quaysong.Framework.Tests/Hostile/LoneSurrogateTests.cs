using GameLogic;
using Quaysong.Framework.Tests.ResUpdate;
using Quaysong.Framework.Tests.Support;
using ResUpdate;

namespace Quaysong.Framework.Tests.Hostile;

/// <summary>JSON texts from outside holding a lone UTF-16 surrogate are unreadable, wherever they are read.</summary>
public sealed class LoneSurrogateTests
{
    // JSON escapes of a lone high surrogate, in a value and in a key.
    public static TheoryData<string> Texts => new()
    {
        """{"version":"\ud800", "packageVersion":"1.0"}""",
        """{"packageVersion":"1.0", "\udc00":"x"}""",
        """{"a":{"b":["ok", "\ud83d"]}}""",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_text_is_unreadable_to_every_external_reader(string text)
    {
        Assert.Throws<System.Text.Json.JsonException>(() => new MConfig(text));
        Assert.Null(new GameLogic.Version(text).info);
        Assert.Null(ResourcesUpdateManager.ParseVersionDocument(text));
        Assert.Null(ExternalJson.TryParseObject(text));
        // A well-formed pair is a character like any other.
        Assert.Equal("😀", new MConfig("""{"a":"\ud83d\ude00"}""").GetInfo("a"));
    }

    [Fact]
    public void SetNetInfo_keeps_the_old_store_and_file_when_the_new_text_is_unreadable()
    {
        using var host = new FrameworkHost();
        using var log = new LogCapture();
        var config = new ConfigManager();
        config.SetNetInfo("""{"server":"a.example"}""");
        var saved = File.ReadAllBytes(config.configFilePath);

        config.SetNetInfo("""{"server":"\ud800"}""");
        Assert.Equal("a.example", config.GetConfigInfo("server"));
        Assert.Equal(saved, File.ReadAllBytes(config.configFilePath));
        Assert.True(log.Contains("error", "SetNetInfo failed"));

        File.WriteAllText(config.configFilePath, """{"server":"\udfff"}""");
        config.Init();
        Assert.Equal("a.example", config.GetConfigInfo("server"));
    }
}

/// <summary>The update pass over a version document with a lone surrogate ends with its failure state.</summary>
public sealed class LoneSurrogatePassTests : IAsyncLifetime
{
    private UpdateScenario _s = null!;
    public async Task InitializeAsync() => _s = await UpdateScenario.StartAsync();
    public Task DisposeAsync() => _s.DisposeAsync().AsTask();

    [Theory]
    [InlineData("""{"packageVersion":"1.0", "version":"\ud800"}""")]
    [InlineData("""{"packageVersion":"1.0", "\udbff":"1.0.1"}""")]
    public void The_pass_ends_GetGameConfigsFailed(string document)
    {
        _s.Remote.PublishVersion(document);
        Assert.Equal(ResourcesUpdateState.GetGameConfigsFailed, _s.RunPass().state);
    }
}
