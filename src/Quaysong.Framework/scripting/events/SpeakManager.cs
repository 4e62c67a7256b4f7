using GameCore;
using Quaysong.Framework.Platform;

namespace GameLogic;

/// <summary>Names and ids of the voice chat for the scripts; the voice service itself is not part of the client.</summary>
public sealed class SpeakManager : FerroxSingleton<SpeakManager>
{
    public const string Speaker_OnSelfSpeakVolume = "Speaker_OnSelfSpeakVolume";
    public const string Speaker_OnPlayerStartSpeak = "Speaker_OnPlayerStartSpeak";
    public const string Speaker_OnPlayerEndSpeak = "Speaker_OnPlayerEndSpeak";

    /// <summary>The voice service's application id (setting "VoiceAppId").</summary>
    public static string AppId => FrameworkSettings.Current.GetString(SettingKeys.VoiceAppId, "");

    /// <summary>This player's speaker id in the voice service.</summary>
    public static uint SelfSpeakerId;
}
