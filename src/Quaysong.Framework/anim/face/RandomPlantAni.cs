using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Animation;

/// <summary>
/// Keeps an animator lively: plays a state picked at random from the comma-separated
/// <see cref="aniNames"/>, and picks again each time the playing state has run to its end.
/// </summary>
public class RandomPlantAni : ScriptBehaviour
{
    /// <summary>State names ("Sway" or "Base.Sway"), separated by commas.</summary>
    public string aniNames = "";
    /// <summary>Cross-fade between picks, in seconds (0: switch at once).</summary>
    public float fadeTime;
    /// <summary>The layer the states play on.</summary>
    public int layer;

    private Animator? _animator;
    private string[] _names = [];
    private string? _parsedFrom;
    private int _playingHash;
    private int _lastPass;
    private bool _reportedEmpty;

    /// <summary>The state picked last, or null.</summary>
    public string? Current { get; private set; }

    protected override void OnEnable()
    {
        _animator = GetComponent<Animator>();
        PlayRandom();
    }

    /// <summary>Plays a state picked at random from the list now.</summary>
    public void PlayRandom()
    {
        var names = Names();
        if (_animator is null || !IsAlive(_animator)) _animator = GetComponent<Animator>();
        if (_animator is null) return;
        if (names.Length == 0)
        {
            if (!_reportedEmpty)
            {
                _reportedEmpty = true;
                BaseLogger.LogWarning("RandomPlantAni on \"" + ObjectPaths.Of(this) + "\": aniNames lists no state.");
            }
            return;
        }
        var name = names[names.Length == 1 ? 0 : System.Random.Shared.Next(names.Length)];
        bool played = fadeTime > 0f && float.IsFinite(fadeTime) ? _animator.CrossFade(name, fadeTime, layer) : _animator.Play(name, layer, 0f);
        if (!played) return;
        Current = name;
        _playingHash = 0;
        _lastPass = 0;
    }

    private string[] Names()
    {
        if (!ReferenceEquals(_parsedFrom, aniNames))
        {
            _parsedFrom = aniNames;
            _names = (aniNames ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        return _names;
    }

    // After the animators have moved: the state's time of this frame is known.
    protected override void LateUpdate()
    {
        if (_animator is null || !IsAlive(_animator) || Current is null) return;
        var state = _animator.InTransition(layer) ? _animator.NextState(layer) : _animator.CurrentState(layer);
        if (!state.IsValid) return;
        if (_playingHash == 0) _playingHash = state.FullPathHash;
        // A state that ended (a pass of a looping one, or the whole of a one-shot) calls for the next pick;
        // so does a state the graph moved to on its own.
        int pass = (int)MathF.Floor(state.NormalizedTime);
        if (state.FullPathHash != _playingHash || pass > _lastPass) PlayRandom();
    }
}
