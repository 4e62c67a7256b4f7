using Quaysong.Engine;

/// <summary>Object extensions of the game's own code.</summary>
public static class GameExtension
{
    public static T AddMissingComponent<T>(this GameObject go) where T : Component =>
        go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>For the scripts: the component of <paramref name="type"/> on the object, added when missing.</summary>
    public static Component? AddMissingComponent(this GameObject go, Type type) => GlobalExtension.AddMissingComponent(go, type);
}
