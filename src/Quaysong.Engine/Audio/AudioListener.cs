namespace Quaysong.Engine.Audio;

/// <summary>
/// The ears of the scene: positioned sources are heard by their distance to it and the side they
/// are on. The first enabled listener in creation order is the one in use.
/// </summary>
[OnePerObject]
public sealed class AudioListener : ScriptBehaviour
{
    private static readonly List<AudioListener> s_enabled = new();

    /// <summary>The listener in use, or null (positioned sources are then heard as unpositioned).</summary>
    public static AudioListener? Active
    {
        get
        {
            for (int i = 0; i < s_enabled.Count; i++)
                if (IsAlive(s_enabled[i])) return s_enabled[i];
            return null;
        }
    }

    protected internal override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        s_enabled.Sort(static (a, b) => a.CreationOrder.CompareTo(b.CreationOrder));
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    internal static void Forget() => s_enabled.Clear();
}
