/*
 * Supplies enums, plain data types and components for serialization tests to store, copy and
 * rebuild. Kitchen carries the field shapes, while the small components log or refuse something so
 * that a test can see what a build did. TreeRecorder and Picky append to the same static
 * TreeRecorder.Log, which nothing here empties, so entries from earlier builds stay until a caller
 * clears it.
 */
using System.Numerics;
using Quaysong.Engine;

namespace Quaysong.Engine.Tests.Serialization;

public enum Mood { Calm, Angry, Sleepy }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

[Serializable]
public sealed class Reward
{
    public string item = "";
    public int count;
    public List<int> bonus = new();
}

[Serializable]
public struct Range
{
    public float min, max;
}

/// <summary>A component with a field of every stored kind.</summary>
public sealed class Kitchen : ScriptBehaviour
{
    public int number;
    public long big;
    public byte small;
    public float ratio;
    public double precise;
    public bool flag;
    public string? label;
    public char letter = 'a';
    public Color tint = Color.white;
    public Color32 tint32;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion rotation = Quaternion.Identity;
    public Rect area;
    public Mood mood;
    public Sides sides;
    public List<string> words = new();
    public int[] numbers = [];
    public Reward? reward;
    public List<Reward> rewards = new();
    public Range range;
    public Texture2D? picture;
    public Sprite? icon;
    public EngineObject? anyAsset;
    public GameObject? target;
    public Transform? targetTransform;
    public Kitchen? other;
    public List<GameObject> targets = new();
    /// <summary>
    /// Private, yet marked for storing by its attribute; Secret gives tests a way to set it and
    /// read it back.
    /// </summary>
    [PersistField] private int _secret;
    /// <summary>
    /// Starts at 7, not at the type's default, so a fresh instance can be told from one holding
    /// another value.
    /// </summary>
    [NonSerialized] public int notStored = 7;
    [PersistSkip] public int alsoNotStored = 8;
    public Action? callback;
    public Dictionary<string, int> map = new();
    public int Secret { get => _secret; set => _secret = value; }
    public int ReadOnlyValue => 5;
    public float Property { get; set; }
}

/// <summary>Records creation notifications with the object's path and what its references held then.</summary>
public sealed class TreeRecorder : ScriptBehaviour
{
    public static readonly List<string> Log = new();
    public TreeRecorder? partner;
    public string note = "";

    /// <summary>
    /// Walks from this object up to the root and inserts each name in front, giving root-first
    /// paths such as "Canvas/Panel/Button".
    /// </summary>
    private string Path()
    {
        var parts = new List<string>();
        for (var t = transform; t is not null; t = t.parent) parts.Insert(0, t.gameObject.name);
        return string.Join("/", parts);
    }

    /// <summary>
    /// Reads partner and note at the moment of the call, so the entry shows whether they were
    /// filled in before Awake ran.
    /// </summary>
    protected internal override void Awake() => Log.Add($"Awake {Path()} partner={(partner is null ? "-" : partner.gameObject.name)} note={note}");
    protected internal override void OnEnable() => Log.Add($"OnEnable {Path()}");
    protected internal override void Start() => Log.Add($"Start {Path()}");
}

/// <summary>A component whose setter refuses a value, to fail a build half-way.</summary>
public sealed class Picky : ScriptBehaviour
{
    private int _value;
    public int value
    {
        get => _value;
        // The throw happens before the assignment, so after a refused -1 the field keeps its
        // earlier value; 0 is accepted.
        set => _value = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "no negatives") : value;
    }
    protected internal override void Awake() => TreeRecorder.Log.Add("Awake Picky");
}

[OnePerObject]
public sealed class Single : ScriptBehaviour
{
    public int a, b;
}

public sealed class Needy : ScriptBehaviour
{
}

[NeedsComponent(typeof(Needy))]
public sealed class NeedsNeedy : ScriptBehaviour
{
}

public sealed class CallbackComponent : ScriptBehaviour, ISerializationHooks
{
    public List<string> keys = new();
    [NonSerialized] public Dictionary<string, int> lookup = new();
    [NonSerialized] public int beforeCount;
    public void OnBeforeSerialize() => beforeCount++;
    /// <summary>
    /// Maps each key to its list position: ["a", "b"] gives a=0 and b=1. A repeated key makes
    /// ToDictionary throw.
    /// </summary>
    public void OnAfterDeserialize() => lookup = keys.Select((k, i) => (k, i)).ToDictionary(x => x.k, x => x.i);
}
