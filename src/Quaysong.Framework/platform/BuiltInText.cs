namespace Quaysong.Framework.Platform;

/// <summary>
/// Text assets among the application's built-in resources ("version", "Language", "SDKChannelConfig").
/// </summary>
public static class BuiltInText
{
    /// <summary>Test hosts and embedders may answer built-in texts themselves; null means "ask the engine".</summary>
    public static Func<string, string?>? Override;

    /// <summary>The whole text of the built-in text asset, or null when there is none.</summary>
    public static string? Load(string name)
    {
        var over = Override;
        if (over is not null) return over(name);
        return LoadFromEngine(name);
    }

    private static string? LoadFromEngine(string name) => Quaysong.Engine.Resources.Load<Quaysong.Engine.TextResource>(name)?.text;
}
