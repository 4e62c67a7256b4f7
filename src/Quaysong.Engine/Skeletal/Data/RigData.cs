using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Skeletal;

/// <summary>
/// A rig asset: joints, mounts, outfits of pieces, motions, and the atlas page its pictures come
/// from. Shared by every character built on it; <see cref="RigPose"/> holds one character's state.
/// Stored as JSON (docs/formats.md, "Rigs"); <see cref="Decode"/> checks it all and throws
/// <see cref="AssetDecodeException"/> naming the asset and the place inside it.
/// </summary>
public sealed class RigData : EngineObject
{
    public const string DefaultOutfitName = "default";

    private RigJoint[] _joints = [];
    private RigMount[] _mounts = [];
    private Dictionary<string, RigOutfit> _outfits = new(StringComparer.Ordinal);
    private Dictionary<string, RigMotion> _motions = new(StringComparer.Ordinal);
    private Dictionary<string, int> _jointIndex = new(StringComparer.Ordinal);
    private Dictionary<string, int> _mountIndex = new(StringComparer.Ordinal);
    private byte[] _source = [];

    public RigData() { }

    internal RigData(string name, RigJoint[] joints, RigMount[] mounts, IEnumerable<RigOutfit> outfits, IEnumerable<RigMotion> motions,
        Texture2D? page, string pageName, float pixelsPerUnit, byte[] source, Dictionary<(string From, string To), float>? mixes = null, float defaultMix = 0f)
    {
        Mixes = mixes ?? new();
        DefaultMix = defaultMix;
        this.name = name;
        _joints = joints;
        _mounts = mounts;
        foreach (var o in outfits) _outfits[o.Name] = o;
        foreach (var m in motions) _motions[m.Name] = m;
        for (int i = 0; i < joints.Length; i++) _jointIndex[joints[i].Name] = i;
        for (int i = 0; i < mounts.Length; i++) _mountIndex[mounts[i].Name] = i;
        if (!_outfits.ContainsKey(DefaultOutfitName)) _outfits[DefaultOutfitName] = new RigOutfit(DefaultOutfitName);
        this.page = page;
        PageName = pageName;
        this.pixelsPerUnit = pixelsPerUnit;
        _source = source;
    }

    public IReadOnlyList<RigJoint> Joints => _joints;
    public IReadOnlyList<RigMount> Mounts => _mounts;
    public IReadOnlyCollection<RigOutfit> Outfits => _outfits.Values;
    public IReadOnlyCollection<RigMotion> Motions => _motions.Values;

    /// <summary>The atlas page the pieces' regions lie on (null: drawn untextured).</summary>
    public Texture2D? page { get; private set; }

    public string PageName { get; private set; } = "";

    /// <summary>Rig pixels per world unit for world-space characters.</summary>
    public float pixelsPerUnit { get; private set; } = 100f;

    public RigOutfit DefaultOutfit => _outfits[DefaultOutfitName];

    /// <summary>Cross-fade seconds between pairs of motions, as the rig gives them (players start with these).</summary>
    public IReadOnlyDictionary<(string From, string To), float> Mixes { get; private set; } = new Dictionary<(string, string), float>();

    /// <summary>Cross-fade seconds for pairs the rig does not list.</summary>
    public float DefaultMix { get; private set; }

    public int JointIndex(string joint) => _jointIndex.GetValueOrDefault(joint, -1);
    public int MountIndex(string mount) => _mountIndex.GetValueOrDefault(mount, -1);
    public RigOutfit? FindOutfit(string outfit) => _outfits.GetValueOrDefault(outfit);
    public RigMotion? FindMotion(string motion) => _motions.GetValueOrDefault(motion);

    /// <summary>The document it was read from (what the bundle stores).</summary>
    public byte[] Encode() => _source;

    public static RigData Decode(byte[] utf8, string name, IAssetResolver resolver) => RigDecoder.Decode(utf8, name, resolver);
}
