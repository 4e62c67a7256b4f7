using Quaysong.Engine;

namespace Quaysong.Framework.Helpers;

/// <summary>
/// Slash-path lookup below a transform ("Panel/Buttons/Ok"; ".." climbs to the parent). Walks the
/// path as spans, so a lookup from a script allocates nothing.
/// </summary>
public static class ChildPath
{
    public static Transform? Find(Transform root, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? at = root;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            at = part is ".." ? at.parent : Named(at, part);
            if (at is null) return null;
        }
        return ReferenceEquals(at, root) ? null : at;
    }

    private static Transform? Named(Transform parent, ReadOnlySpan<char> name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (name.SequenceEqual(child.gameObject.name)) return child;
        }
        return null;
    }
}
