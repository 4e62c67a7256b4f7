/*
 * Checks how SDKChannelConfigManager obtains the channel name from the SDKChannelConfig text and
 * what its setter does. The text comes from the engine's registered resources, or from
 * BuiltInText.Override when a test sets one.
 */
using GameCore;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Tests.Support;
using SDK;

namespace Quaysong.Framework.Tests.App;

public class ChannelConfigTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose()
    {
        // The override is static, so it would reach later tests if it stayed set.
        BuiltInText.Override = null;
        _host.Dispose();
    }

    [Fact]
    public void NameComesFromTheEnginesBuiltInResources()
    {
        // The resource starts with a byte order mark, which must not become part of the name.
        Quaysong.Engine.Resources.Register("SDKChannelConfig", new Quaysong.Engine.TextResource("SDKChannelConfig", "\uFEFFharbour"u8.ToArray()));
        Assert.Equal("harbour", SDKChannelConfigManager.Instance.ChannelType);
    }

    [Fact]
    public void BuildWithoutTheResourceAnswersEmpty()
    {
        BuiltInText.Override = _ => null;
        Assert.Equal("", SDKChannelConfigManager.Instance.ChannelType);
    }

    [Fact]
    public void WholeTextIsTheNameAndSettingTheSameNameDoesNothing()
    {
        // The spaces and the newline belong to the name, so the setter has to compare untrimmed
        // text.
        BuiltInText.Override = name => name == "SDKChannelConfig" ? " quay \n" : null;
        var mgr = SDKChannelConfigManager.Instance;
        Assert.Equal(" quay \n", mgr.ChannelType);
        using var log = new LogCapture();
        mgr.ChannelType = " quay \n";
        Assert.Empty(log.Lines);
        mgr.ChannelType = "other";
        Assert.Equal(new[] { "other" }, log.Texts("error"));
        Assert.Equal("other", mgr.ChannelType);
    }
}
