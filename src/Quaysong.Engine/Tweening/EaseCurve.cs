namespace Quaysong.Engine.Tweening;

/// <summary>The shape of a glide's progress from start to end.</summary>
public enum EaseCurve
{
    Linear = 0,
    SineIn, SineOut, SineInOut,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    QuartIn, QuartOut, QuartInOut,
    QuintIn, QuintOut, QuintInOut,
    ExpoIn, ExpoOut, ExpoInOut,
    CircIn, CircOut, CircInOut,
    BackIn, BackOut, BackInOut,
    ElasticIn, ElasticOut, ElasticInOut,
    BounceIn, BounceOut, BounceInOut,
}

/// <summary>How a glide with several passes runs its later passes.</summary>
public enum LoopMode
{
    /// <summary>Every pass runs from the start value to the end value.</summary>
    Restart = 0,
    /// <summary>Passes alternate: forth, back, forth...</summary>
    Yoyo = 1,
    /// <summary>Every pass starts where the previous one ended and adds the same change.</summary>
    Incremental = 2,
}

/// <summary>How a rotation glide turns towards its angles.</summary>
public enum RotationPath
{
    /// <summary>To the orientation given by the angles, the short way round.</summary>
    Shortest = 0,
    /// <summary>The Euler angles run as plain numbers, so 0 to 720 turns twice.</summary>
    EulerNumbers = 1,
    /// <summary>Turns by the angles about the object's own axes, added to where it starts.</summary>
    AddLocalAxes = 2,
    /// <summary>Turns by the angles about the parent's axes, added to where it starts.</summary>
    AddParentAxes = 3,
}

/// <summary>Which clock moves a glide.</summary>
public enum GlideClock
{
    /// <summary>Game time: scaled by the time scale, stopped while it is 0.</summary>
    GameTime = 0,
    /// <summary>Real time, whatever the time scale.</summary>
    RealTime = 1,
}
