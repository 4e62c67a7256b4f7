using Quaysong.Engine;
using Quaysong.Engine.Assets;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Serialization;

namespace Quaysong.Framework.Assets.Content;

/// <summary>
/// Reads a document (template, scene, material, sprite, data asset) with the engine's own codec and
/// records every asset it refers to, answering each reference with a stand-in of the asked type.
/// So the references found are exactly those the engine resolves when the document is loaded, and
/// a document the engine cannot read fails here, at build time.
/// </summary>
public static class AssetReferenceRecorder
{
    // The engine's registries and stand-in objects are not made for concurrent use.
    private static readonly object s_lock = new();

    [ThreadStatic] private static bool t_recording;

    /// <summary>
    /// Whether the calling thread is decoding a document for its references: the assets it refers to
    /// are stand-ins (a 1x1 picture for any texture), so checks against them (an atlas's pictures
    /// inside its texture) are left to the real load.
    /// </summary>
    public static bool IsRecording => t_recording;

    /// <summary>Decodes the document and returns the names it refers to (sorted); throws <see cref="ContentException"/> naming the file when it cannot be read.</summary>
    public static IReadOnlyList<string> Record(string relativePath, string kind, byte[] bytes)
    {
        var recorder = new Recorder();
        lock (s_lock)
        {
            EngineObject? decoded = null;
            t_recording = true;
            try
            {
                decoded = AssetCodecs.Decode(kind, bytes, ContentPaths.ResourceName(relativePath), recorder);
            }
            catch (AssetDecodeException e)
            {
                throw new ContentException($"{relativePath}: {e.Message}");
            }
            finally
            {
                t_recording = false;
                if (decoded is not null && EngineObject.IsAlive(decoded)) EngineObject.DestroyImmediate(decoded);
                recorder.DestroyStandIns();
            }
        }
        return recorder.Names.ToArray();
    }

    private sealed class Recorder : IAssetResolver
    {
        private readonly List<EngineObject> _standIns = new();

        public SortedSet<string> Names { get; } = new(StringComparer.Ordinal);

        public EngineObject? ResolveAsset(string name, Type type)
        {
            // A shader or mesh the engine ships is found by name at run time; no source file provides it.
            if (typeof(Shader).IsAssignableFrom(type) && BuiltinShaders.Names.Contains(name)) return Shader.Find(name);
            if (type.IsAssignableFrom(typeof(Mesh)) && Primitives.Find(name) is { } mesh) return mesh;
            Names.Add(name);
            var standIn = StandIn(type, name);
            if (standIn is not null) _standIns.Add(standIn);
            return standIn;
        }

        public void DestroyStandIns()
        {
            foreach (var o in _standIns)
                if (EngineObject.IsAlive(o)) EngineObject.DestroyImmediate(o);
        }

        private static EngineObject? StandIn(Type type, string name)
        {
            if (type.IsAssignableFrom(typeof(Sprite))) return new Sprite(new Texture2D(1, 1) { name = name }, new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f)) { name = name };
            if (type.IsAssignableFrom(typeof(Texture2D))) return new Texture2D(1, 1) { name = name };
            if (type.IsAssignableFrom(typeof(TextResource))) return new TextResource(name, Array.Empty<byte>());
            if (type.IsAssignableFrom(typeof(Font))) return new Font(name);
            if (type.IsAssignableFrom(typeof(Material))) return new Material("StandIn") { name = name };
            if (type.IsAssignableFrom(typeof(AudioClip))) return AudioClip.Create(name, 1, 1, 44100);
            if (typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract)
            {
                var so = DataAsset.CreateInstance(type);
                so.name = name;
                return so;
            }
            if (type.IsAssignableFrom(typeof(Quaysong.Engine.Animation.KeyframeClip))) return new Quaysong.Engine.Animation.KeyframeClip { name = name };
            if (type.IsAssignableFrom(typeof(Quaysong.Engine.Animation.AnimatorGraph))) return new Quaysong.Engine.Animation.AnimatorGraph { name = name };
            if (type.IsAssignableFrom(typeof(Quaysong.Engine.Skeletal.RigData))) return new Quaysong.Engine.Skeletal.RigData { name = name };
            if (type.IsAssignableFrom(typeof(GameObjectTemplate)))
            {
                var root = new GameObject(name);
                var template = GameObjectTemplate.FromGameObject(root, name);
                EngineObject.DestroyImmediate(root);
                return template;
            }
            return null;
        }
    }
}
