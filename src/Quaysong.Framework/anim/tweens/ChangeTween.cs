using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Tweening;

/// <summary>What a <see cref="ChangeTween"/> step animates.</summary>
public enum ChangeType
{
    Move = 0,
    LocalMove = 1,
    EulerAngles = 2,
    LocalEulerAngles = 3,
    Scale = 4,
    Shake = 5,
    Fade = 6,
    Color = 7,
    FadeChild = 8,
}

/// <summary>Where a step goes on the timeline: after the steps so far, or together with the previous one.</summary>
public enum SequeueType
{
    Append = 0,
    Insert = 1,
}

/// <summary>One authored step of a <see cref="PlayFlyAnim"/> timeline.</summary>
[Serializable]
public class ChangeTween
{
    public Vector3 initV3;
    public float initFloat;
    /// <summary>True: the start value is applied when the timeline is built; false: when this step begins.</summary>
    public bool isInit = true;
    /// <summary>End value of a vector step; for <see cref="ChangeType.Shake"/>: strength, vibrato, randomness.</summary>
    public Vector3 changeV3;
    public float changeFloat;
    public float duration;
    public float delay;
    public EaseCurve curveType = EaseCurve.Linear;
    public ChangeType changeType = ChangeType.Move;
    public SequeueType sequeueType = SequeueType.Append;
    /// <summary>Passes of the step: 0 = not set, −1 = endless (one pass on the timeline).</summary>
    public int loop;
    public LoopMode loopType = LoopMode.Restart;
    /// <summary>The object animated; none = the component's own object.</summary>
    public Transform? targetObj;
}
