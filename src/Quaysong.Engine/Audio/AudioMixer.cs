namespace Quaysong.Engine.Audio;

/// <summary>
/// A named volume stage between sources and the output. Groups nest: a source's loudness is its
/// own volume times every group's on the way to the master.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _volume = 1f;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        this.name = name;
        this.parent = parent;
    }

    public string name { get; }
    public AudioMixerGroup? parent { get; }

    /// <summary>0..1; NaN is ignored.</summary>
    public float volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    public bool mute { get; set; }

    internal float EffectiveGain()
    {
        float g = 1f;
        for (var group = this; group is not null; group = group.parent)
        {
            if (group.mute) return 0f;
            g *= group._volume;
        }
        return g;
    }

    public override string ToString() => parent is null ? name : $"{parent}/{name}";
}

/// <summary>
/// Volume stages for sources: a master and named groups below it. The host has one
/// (<see cref="AudioSystem.Mixer"/>); more can ship as data assets, their groups listed in order,
/// each under a parent named before it.
/// </summary>
public sealed class AudioMixer : DataAsset, ISerializationHooks
{
    public const string MasterName = "Master";

    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);

    public AudioMixer()
    {
        master = new AudioMixerGroup(MasterName, null);
        _groups[MasterName] = master;
    }

    /// <summary>The stored form: groups in order, each with its parent's name (empty: the master) and volume.</summary>
    public List<MixerGroupSettings> groupSettings { get; set; } = new();

    [PersistSkip]
    public AudioMixerGroup master { get; }

    [PersistSkip]
    public IReadOnlyCollection<AudioMixerGroup> groups => _groups.Values;

    /// <summary>The group of that name, created under <paramref name="parent"/> (the master by default) when missing.</summary>
    public AudioMixerGroup GetGroup(string groupName, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(groupName);
        if (_groups.TryGetValue(groupName, out var g)) return g;
        g = new AudioMixerGroup(groupName, parent ?? master);
        _groups[groupName] = g;
        return g;
    }

    public AudioMixerGroup? FindGroup(string groupName) => _groups.GetValueOrDefault(groupName);

    /// <summary>
    /// Groups whose path ("Master/Music/Battle") is <paramref name="path"/> or lies below it; a path
    /// that does not start at the master is read from it ("Music" is "Master/Music").
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string path)
    {
        if (string.IsNullOrEmpty(path)) return Array.Empty<AudioMixerGroup>();
        var full = path == MasterName || path.StartsWith(MasterName + "/", StringComparison.Ordinal) ? path : MasterName + "/" + path;
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups.Values)
        {
            var p = g.ToString();
            if (p == full || p.StartsWith(full + "/", StringComparison.Ordinal)) found.Add(g);
        }
        return found.ToArray();
    }

    public void OnBeforeSerialize()
    {
        groupSettings = _groups.Values.Where(g => g.parent is not null)
            .Select(g => new MixerGroupSettings { name = g.name, parent = g.parent == master ? "" : g.parent!.name, volume = g.volume })
            .ToList();
    }

    public void OnAfterDeserialize()
    {
        foreach (var s in groupSettings)
        {
            if (string.IsNullOrEmpty(s.name) || s.name == MasterName) continue;
            var parent = string.IsNullOrEmpty(s.parent) ? master : FindGroup(s.parent);
            if (parent is null)
            {
                Debug.LogWarning($"AudioMixer \"{name}\": group \"{s.name}\" names the unknown parent \"{s.parent}\"; it goes under the master.");
                parent = master;
            }
            GetGroup(s.name, parent).volume = s.volume;
        }
    }
}

/// <summary>One group of a stored mixer.</summary>
public sealed class MixerGroupSettings
{
    public string name { get; set; } = "";
    public string parent { get; set; } = "";
    public float volume { get; set; } = 1f;
}
