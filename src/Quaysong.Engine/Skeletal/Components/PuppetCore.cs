namespace Quaysong.Engine.Skeletal;

/// <summary>
/// What both character components share: the pose and player built from their rig, the
/// starting outfit and motion, and one frame's step (time, pose, world transforms, triangles).
/// A missing rig, outfit or motion is logged once, naming the owner and the rig, and the
/// character stays still instead of failing every frame.
/// </summary>
internal sealed class PuppetCore
{
    private RigData? _builtFor;
    private string _owner = "";

    public RigPose? Pose { get; private set; }
    public MotionPlayer? Player { get; private set; }
    public readonly RigMeshWriter Writer = new();

    /// <summary>True when a pose exists for a live rig.</summary>
    public bool Ready => Pose is not null && _builtFor is not null && EngineObject.IsAlive(_builtFor);

    /// <summary>Builds (or rebuilds, when the rig changed) the pose and player and starts the motion.</summary>
    public bool Ensure(string owner, RigData? rig, string outfit, string startMotion, bool loop, float timeScale)
    {
        if (rig is null || !EngineObject.IsAlive(rig)) { Reset(); return false; }
        if (ReferenceEquals(rig, _builtFor) && Pose is not null) return true;
        _owner = owner;
        _builtFor = rig;
        _playerVersion = _poseVersion = -1;
        Pose = new RigPose(rig);
        if (!string.IsNullOrEmpty(outfit) && !Pose.SetOutfit(outfit))
            Debug.LogError($"{owner}: the rig \"{rig.name}\" has no outfit \"{outfit}\"; the default outfit is worn.");
        Player = new MotionPlayer(rig) { TimeScale = float.IsFinite(timeScale) ? timeScale : 1f };
        if (!string.IsNullOrEmpty(startMotion) && Player.Play(0, startMotion, loop) is null)
            Debug.LogError($"{owner}: the rig \"{rig.name}\" has no motion \"{startMotion}\"; it stands in its rest pose.");
        Step(0f, Color.white);
        return true;
    }

    public void Reset()
    {
        _builtFor = null;
        Pose = null;
        Player = null;
    }

    private int _playerVersion = -1, _poseVersion = -1;
    private Color _lastTint;

    /// <summary>
    /// One frame: motions on by <paramref name="deltaTime"/>, pose, world transforms, triangles.
    /// False when nothing could have moved (paused, no new play, same tint): the last triangles stand.
    /// </summary>
    public bool Step(float deltaTime, Color tint)
    {
        if (Pose is null || Player is null) return false;
        bool moving = deltaTime > 0f && Player.TimeScale != 0f;
        if (!moving && Player.Version == _playerVersion && Pose.Version == _poseVersion && tint == _lastTint) return false;
        (_playerVersion, _poseVersion, _lastTint) = (Player.Version, Pose.Version, tint);
        Player.Update(deltaTime);
        Player.Apply(Pose);
        Pose.UpdateWorld();
        Writer.Write(Pose, tint);
        return true;
    }

    /// <summary>Plays a motion, logging a name the rig lacks (once per name is enough for scripts' typos).</summary>
    public MotionPlay? Play(int track, string motion, bool loop, float delay, bool queue)
    {
        if (Player is null) return null;
        var play = queue ? Player.Queue(track, motion, loop, delay) : Player.Play(track, motion, loop);
        if (play is null) Debug.LogWarning($"{_owner}: the rig \"{_builtFor?.name}\" has no motion \"{motion}\".");
        return play;
    }
}
