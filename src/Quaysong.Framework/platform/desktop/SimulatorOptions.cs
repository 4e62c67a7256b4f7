namespace Quaysong.Framework.Platform.Desktop;

/// <summary>How the desktop's channel SDK simulator behaves (settings "ChannelSdk*", see docs/settings.md).</summary>
public sealed record SimulatorOptions
{
    public const string InitDelayKey = "ChannelSdkInitDelay";
    public const string InitFailsKey = "ChannelSdkInitFails";
    public const string InitErrorKey = "ChannelSdkInitError";
    public const string OwnExitDialogKey = "ChannelSdkExitDialog";
    public const string PrivacyKey = "ChannelSdkPrivacy";
    public const string CdKeyKey = "ChannelSdkCdKey";

    /// <summary>Seconds (real time) between Init and its answer.</summary>
    public float InitDelay { get; init; } = 0.5f;

    /// <summary>When set, initialisation answers onInitFailed with <see cref="InitError"/>.</summary>
    public bool InitFails { get; init; }

    public string InitError { get; init; } = "模拟初始化失败";

    /// <summary>Whether the channel claims its own exit dialog.</summary>
    public bool OwnExitDialog { get; init; }

    /// <summary>Whether the first Init asks the player to accept the privacy terms.</summary>
    public bool AskPrivacy { get; init; }

    /// <summary>The activity's answer to "IsCDKey".</summary>
    public bool CdKeyAvailable { get; init; } = true;

    public static SimulatorOptions From(FrameworkSettings settings) => new()
    {
        InitDelay = Math.Max(0f, settings.GetFloat(InitDelayKey, 0.5f)),
        InitFails = settings.GetBool(InitFailsKey, false),
        InitError = settings.GetString(InitErrorKey, "模拟初始化失败"),
        OwnExitDialog = settings.GetBool(OwnExitDialogKey, false),
        AskPrivacy = settings.GetBool(PrivacyKey, false),
        CdKeyAvailable = settings.GetBool(CdKeyKey, true),
    };
}
