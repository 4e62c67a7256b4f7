namespace Quaysong.Engine.Animation;

/// <summary>What an animator does while none of the renderers below it is visible.</summary>
public enum AnimatorCulling
{
    /// <summary>Animates as if seen.</summary>
    Always = 0,
    /// <summary>Time, transitions and events go on; nothing is written to the objects.</summary>
    SkipWritesWhenHidden = 1,
    /// <summary>Stands still: no time passes, nothing fires, nothing is written.</summary>
    PauseWhenHidden = 2,
}

/// <summary>Which clock moves an animator.</summary>
public enum AnimatorClock
{
    GameTime = 0,
    /// <summary>Real time, whatever the time scale.</summary>
    RealTime = 1,
}

/// <summary>A renderer (or anything drawn) that tells whether it was on screen; animators below it cull by it.</summary>
public interface IVisibilitySource
{
    bool IsVisible { get; }
}

/// <summary>A component that takes every clip event of the animator on its object (instead of by method name).</summary>
public interface IClipEventReceiver
{
    void OnClipEvent(ClipEvent clipEvent);
}

/// <summary>Where a layer's state stands.</summary>
public readonly record struct StatePlayback(string StateName, int FullPathHash, int ShortNameHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    /// <summary>False for the empty record (no state, no next state).</summary>
    public bool IsValid => StateName is not null;
}
