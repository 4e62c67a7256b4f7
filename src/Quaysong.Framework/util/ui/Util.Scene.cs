using Quaysong.Engine;
using Quaysong.Engine.Animation;
using Quaysong.Engine.Audio;
using Quaysong.Framework.Helpers;

namespace GameLogic;

// Scene chores of the scripts: re-parenting children, rectangles, animator lengths, the browser, mixers.
public static partial class Util
{
    /// <summary>Offered to the scripts for their own search paths; the framework does not read it.</summary>
    public static List<string> luaPaths = new();

    /// <summary>The audio mixer asset that <see cref="SetAudioMixer"/> routes sources through.</summary>
    public const string AudioMixerName = "GameAudioMixer";

    /// <summary>Moves every direct child of <paramref name="from"/> under <paramref name="to"/>, in child order, keeping where they stand.</summary>
    public static void SetChildrenParent(Transform? from, Transform? to)
    {
        if (!EngineObject.IsAlive(from) || !EngineObject.IsAlive(to)) return;
        var children = GetChildrenTrans(from);
        foreach (var child in children) child.SetParent(to, true);
    }

    public static void ResetRectTransform(GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj) || obj!.transform is not RectTransform rect) return;
        rect.offsetMin = System.Numerics.Vector2.Zero;
        rect.offsetMax = System.Numerics.Vector2.Zero;
    }

    /// <summary>The length in seconds of the first clip of the animator's graph; 0 with no animator or no clip.</summary>
    public static float GetAnimatorTime(Animator? animator)
    {
        if (!EngineObject.IsAlive(animator) || animator!.graph is not { } graph) return 0f;
        foreach (var layer in graph.Layers)
            foreach (var state in layer.States)
                if (state.Clip is { } clip) return clip.length;
        return 0f;
    }

    public static void OpenUrl(string? str)
    {
        if (!string.IsNullOrEmpty(str)) Application.OpenURL(str);
    }

    /// <summary>Routes the source to the first group of the game's mixer matching the path; nothing when the mixer or a group is missing.</summary>
    public static void SetAudioMixer(string? resName, AudioSource? audioSource)
    {
        if (string.IsNullOrEmpty(resName) || !EngineObject.IsAlive(audioSource)) return;
        if (FacadeAssets.Load<AudioMixer>(AudioMixerName) is not { } mixer) return;
        var groups = mixer.FindMatchingGroups(resName);
        if (groups.Length > 0) audioSource!.outputGroup = groups[0];
    }
}
