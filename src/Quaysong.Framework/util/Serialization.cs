using System.Text.Json.Serialization;
using Quaysong.Engine;

namespace GameLogic;

/// <summary>Lets a list pass through the JSON serializer as an object with one member.</summary>
public sealed class Serialization<T>
{
    [JsonInclude] public List<T> target;

    public Serialization() => target = new List<T>();

    public Serialization(List<T> target) => this.target = target;

    public List<T> ToList() => target;
}

/// <summary>
/// Lets a map pass through a JSON serializer (the engine's or System.Text.Json) as parallel key and
/// value lists: filled from the map before writing, turned back into a map after reading.
/// </summary>
public sealed class Serialization<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized, ISerializationHooks where TKey : notnull
{
    [JsonInclude] public List<TKey> keys = new();
    [JsonInclude] public List<TValue> values = new();
    [JsonIgnore, PersistSkip] public Dictionary<TKey, TValue> target;

    public Serialization() => target = new Dictionary<TKey, TValue>();

    public Serialization(Dictionary<TKey, TValue> target) => this.target = target;

    public Dictionary<TKey, TValue> ToDictionary() => target;

    public void OnBeforeSerialize() => OnSerializing();

    public void OnAfterDeserialize() => OnDeserialized();

    public void OnSerializing()
    {
        keys = new List<TKey>(target.Keys);
        values = new List<TValue>(target.Values);
    }

    public void OnDeserialized()
    {
        int count = Math.Min(keys.Count, values.Count);
        target = new Dictionary<TKey, TValue>(count);
        for (int i = 0; i < count; i++) target[keys[i]] = values[i];
    }
}
