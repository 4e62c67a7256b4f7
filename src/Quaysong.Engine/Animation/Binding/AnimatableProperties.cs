using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Animation;

/// <summary>
/// The registry of what clips can animate: (component type, property path) to a typed accessor.
/// Each component's owner registers its animatable properties (the engine's transforms, rectangles,
/// graphics, images and widget groups are registered here); a public float field or property of
/// any other component is found on first use. A property of a base type serves its subtypes.
/// </summary>
public static class AnimatableProperties
{
    /// <summary>The component name clips use for the scene object itself ("active").</summary>
    public const string ObjectTypeName = "GameObject";

    private static readonly ConcurrentDictionary<(Type, string), AnimatableProperty> s_byTypeAndPath = new();

    static AnimatableProperties() => RegisterEngineProperties();

    public static void RegisterFloat<T>(string path, Func<T, float> read, Action<T, float> write) where T : class
        => Register(new FloatProperty<T>(path, read, write, AnimatableKind.Float));

    public static void RegisterFlag<T>(string path, Func<T, bool> read, Action<T, bool> write) where T : class
        => Register(new FloatProperty<T>(path, t => read(t) ? 1f : 0f, (t, v) => write(t, v >= 0.5f), AnimatableKind.Flag));

    public static void RegisterAsset<T, TAsset>(string path, Action<T, TAsset?> write) where T : class where TAsset : EngineObject
        => Register(new AssetProperty<T, TAsset>(path, write));

    private static void Register(AnimatableProperty property)
    {
        if (string.IsNullOrEmpty(property.Path)) throw new ArgumentException("An animatable property needs a path.");
        s_byTypeAndPath[(property.TargetType, property.Path)] = property;
    }

    /// <summary>The property at <paramref name="path"/> of <paramref name="type"/> or of one of its base types, or null.</summary>
    public static AnimatableProperty? Find(Type type, string path)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (s_byTypeAndPath.TryGetValue((t, path), out var p)) return p;
        return Discover(type, path);
    }

    /// <summary>A public float field or settable property of a component, registered the first time it is asked for.</summary>
    private static AnimatableProperty? Discover(Type type, string path)
    {
        if (!typeof(Component).IsAssignableFrom(type) || path.Contains('.')) return null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MemberInfo? member = type.GetField(path, flags) is { FieldType: var ft } f && ft == typeof(float) && !f.IsInitOnly ? f : null;
        if (member is null && type.GetProperty(path, flags) is { PropertyType: var pt, CanRead: true, CanWrite: true } p && pt == typeof(float) && p.GetIndexParameters().Length == 0)
            member = p;
        if (member is null) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        var access = Expression.MakeMemberAccess(Expression.Convert(target, type), member);
        var read = Expression.Lambda<Func<object, float>>(access, target).Compile();
        var write = Expression.Lambda<Action<object, float>>(Expression.Assign(access, value), target, value).Compile();
        var property = new FloatProperty<object>(path, read, write, AnimatableKind.Float);
        // Keyed by the concrete type: the accessor casts to it.
        return s_byTypeAndPath.GetOrAdd((type, path), property);
    }

    private static void RegisterEngineProperties()
    {
        RegisterFlag<GameObject>("active", go => go.activeSelf, (go, on) => go.SetActive(on));

        RegisterVector<Transform>("localPosition", t => t.localPosition, (t, v) => t.localPosition = v);
        RegisterVector<Transform>("localScale", t => t.localScale, (t, v) => t.localScale = v);
        RegisterVector<Transform>("localEulerAngles", t => t.localEulerAngles, (t, v) => t.localEulerAngles = v);

        RegisterFloat<RectTransform>("anchoredPosition.x", r => r.anchoredPosition.X, (r, v) => r.anchoredPosition = r.anchoredPosition with { X = v });
        RegisterFloat<RectTransform>("anchoredPosition.y", r => r.anchoredPosition.Y, (r, v) => r.anchoredPosition = r.anchoredPosition with { Y = v });
        RegisterFloat<RectTransform>("sizeDelta.x", r => r.sizeDelta.X, (r, v) => r.sizeDelta = r.sizeDelta with { X = v });
        RegisterFloat<RectTransform>("sizeDelta.y", r => r.sizeDelta.Y, (r, v) => r.sizeDelta = r.sizeDelta with { Y = v });

        RegisterColor<Graphic>("color", g => g.color, (g, c) => g.color = c);
        RegisterFloat<Image>("fillAmount", i => i.fillAmount, (i, v) => i.fillAmount = v);
        RegisterAsset<Image, Sprite>("sprite", (i, s) => i.sprite = s);
        RegisterFloat<WidgetGroup>("alpha", g => g.alpha, (g, v) => g.alpha = v);
        RegisterFlag<Behaviour>("enabled", b => b.enabled, (b, on) => b.enabled = on);
        Rendering.WorldAnimatables.Register();
    }

    /// <summary>Registers "name.x", "name.y" and "name.z" of a vector property.</summary>
    public static void RegisterVector<T>(string name, Func<T, Vector3> read, Action<T, Vector3> write) where T : class
    {
        RegisterFloat<T>(name + ".x", t => read(t).X, (t, v) => write(t, read(t) with { X = v }));
        RegisterFloat<T>(name + ".y", t => read(t).Y, (t, v) => write(t, read(t) with { Y = v }));
        RegisterFloat<T>(name + ".z", t => read(t).Z, (t, v) => write(t, read(t) with { Z = v }));
    }

    /// <summary>Registers "name.r", "name.g", "name.b" and "name.a" of a colour property.</summary>
    public static void RegisterColor<T>(string name, Func<T, Color> read, Action<T, Color> write) where T : class
    {
        RegisterFloat<T>(name + ".r", t => read(t).r, (t, v) => { var c = read(t); c.r = v; write(t, c); });
        RegisterFloat<T>(name + ".g", t => read(t).g, (t, v) => { var c = read(t); c.g = v; write(t, c); });
        RegisterFloat<T>(name + ".b", t => read(t).b, (t, v) => { var c = read(t); c.b = v; write(t, c); });
        RegisterFloat<T>(name + ".a", t => read(t).a, (t, v) => { var c = read(t); c.a = v; write(t, c); });
    }
}
