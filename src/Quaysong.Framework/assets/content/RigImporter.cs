using System.Text.Json;
using System.Text.Json.Nodes;
using Quaysong.Engine;
using Quaysong.Engine.Assets.Bundles;
using Quaysong.Engine.Serialization;
using Quaysong.Engine.Skeletal;

namespace Quaysong.Framework.Assets.Content;

/// <summary>
/// Rigs ("name.rig.json"). The part pictures in the folder "name.parts/" beside it are packed
/// into one atlas page, the texture "name_atlas", and the rig is stored with an "atlas" section
/// naming that page and each picture's rectangle on it (by file name without extension). A rig
/// without a parts folder is stored as written. Either way the result is read once with the
/// engine's decoder, so a rig the client cannot read fails the build.
/// </summary>
public sealed class RigImporter : IAssetImporter
{
    public const string Extension = ".rig.json";
    public const string PartsSuffix = ".parts";
    private const int Padding = 2;
    private const int MaxPage = 4096;

    public string Id => "rig/1";

    public bool Accepts(string relativePath, BundleRule rule) => AssetImporters.HasExtension(relativePath, Extension);

    /// <summary>The folder of a rig's part pictures: "art/hero.rig.json" → "art/hero.parts".</summary>
    public static string PartsFolder(string rigPath) => rigPath[..^Extension.Length] + PartsSuffix;

    /// <summary>Whether a file lies in some rig's parts folder (read with its rig, not an asset of its own).</summary>
    public static bool IsPart(string relativePath)
    {
        var segments = relativePath.Split('/');
        for (int i = 0; i < segments.Length - 1; i++)
            if (segments[i].EndsWith(PartsSuffix, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The PNG files directly in the rig's parts folder, sorted.</summary>
    public static IEnumerable<string> PartsOf(string rigPath, IEnumerable<string> allFiles)
    {
        var folder = PartsFolder(rigPath);
        return allFiles.Where(f => ContentPaths.IsUnder(f, folder) && f.IndexOf('/', folder.Length + 1) < 0 && f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal);
    }

    public ImportResult Import(ImportInput input)
    {
        var name = input.ResourceName;
        if (input.Companions.Count == 0) return ImportAsWritten(input, name);

        JsonObject root;
        try { root = JsonNode.Parse(input.Content, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject ?? throw new ContentException($"{input.RelativePath}: a rig must be a JSON object"); }
        catch (JsonException e) { throw new ContentException($"{input.RelativePath}: not valid JSON ({e.Message})"); }

        var parts = new List<(string Name, Texture2D Picture)>();
        try
        {
            foreach (var (path, bytes) in input.Companions)
            {
                try { parts.Add((ContentPaths.ResourceName(path), Texture2D.DecodeNow(bytes, ContentPaths.ResourceName(path)))); }
                catch (AssetDecodeException e) { throw new ContentException($"{path}: {e.Message}"); }
            }
            var pageName = name + "_atlas";
            var (page, regions) = Pack(parts, pageName, input.RelativePath);
            try
            {
                var regionJson = new JsonObject();
                foreach (var (part, r) in regions) regionJson[part] = new JsonArray(r.X, r.Y, r.W, r.H);
                root["atlas"] = new JsonObject { ["page"] = pageName, ["regions"] = regionJson };
                var rigBytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
                try { EngineObject.DestroyImmediate(RigData.Decode(rigBytes, name, AssetResolvers.FromAssets([page]))); }
                catch (AssetDecodeException e) { throw new ContentException($"{input.RelativePath}: {e.Message}"); }
                return new ImportResult(
                [
                    new ImportedEntry(pageName, BundleEntryKinds.Texture, "", page.EncodeToPNG()),
                    new ImportedEntry(name, BundleEntryKinds.Rig, "", rigBytes),
                ], []);
            }
            finally { EngineObject.DestroyImmediate(page); }
        }
        finally
        {
            foreach (var (_, p) in parts) EngineObject.DestroyImmediate(p);
        }
    }

    private static ImportResult ImportAsWritten(ImportInput input, string name)
    {
        // A hand-made atlas names its page; the page is another resource, checked when the client loads it.
        string? page = null;
        try
        {
            using var doc = JsonDocument.Parse(input.Content, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("atlas", out var a) && a.ValueKind == JsonValueKind.Object
                && a.TryGetProperty("page", out var p) && p.ValueKind == JsonValueKind.String) page = p.GetString();
        }
        catch (JsonException e) { throw new ContentException($"{input.RelativePath}: not valid JSON ({e.Message})"); }
        if (page is null)
        {
            try { EngineObject.DestroyImmediate(RigData.Decode(input.Content, name, AssetResolvers.None)); }
            catch (AssetDecodeException e) { throw new ContentException($"{input.RelativePath}: {e.Message}"); }
        }
        return new ImportResult([new ImportedEntry(name, BundleEntryKinds.Rig, "", input.Content)], page is null ? [] : [page]);
    }

    /// <summary>
    /// Shelf packing, tallest pictures first (then by name, so the same parts give the same page):
    /// the narrowest square-ish power-of-two page that holds them all, pictures kept apart by a
    /// small gap. Rectangles are in page pixels with y from the bottom.
    /// </summary>
    internal static (Texture2D Page, List<(string Name, (int X, int Y, int W, int H) Rect)> Regions) Pack(List<(string Name, Texture2D Picture)> parts, string pageName, string source)
    {
        var order = parts.OrderByDescending(p => p.Picture.height).ThenBy(p => p.Name, StringComparer.Ordinal).ToList();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (n, _) in order)
            if (!names.Add(n)) throw new ContentException($"{source}: two part pictures are called \"{n}\"");
        for (int width = 64; width <= MaxPage; width *= 2)
        {
            var placed = new List<(string, (int, int, int, int))>();
            int x = Padding, y = Padding, shelf = 0;
            bool fits = true;
            foreach (var (n, pic) in order)
            {
                if (pic.width + 2 * Padding > width) { fits = false; break; }
                if (x + pic.width + Padding > width) { x = Padding; y += shelf + Padding; shelf = 0; }
                placed.Add((n, (x, y, pic.width, pic.height)));
                x += pic.width + Padding;
                shelf = Math.Max(shelf, pic.height);
            }
            int used = y + shelf + Padding;
            if (!fits || used > width) continue;
            int height = 1;
            while (height < used) height *= 2;
            var page = new Texture2D(width, height) { name = pageName };
            var pixels = page.GetPixels32();
            for (int i = 0; i < order.Count; i++)
            {
                var pic = order[i].Picture;
                var (px, py, pw, ph) = placed[i].Item2;
                var src = pic.GetPixels32();
                for (int row = 0; row < ph; row++)
                    Array.Copy(src, row * pw, pixels, (py + row) * width + px, pw);
            }
            page.SetPixels32(pixels);
            page.Apply();
            return (page, placed);
        }
        throw new ContentException($"{source}: the part pictures do not fit on a {MaxPage}x{MaxPage} atlas page");
    }
}
