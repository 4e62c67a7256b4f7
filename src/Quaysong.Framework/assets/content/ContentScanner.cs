namespace Quaysong.Framework.Assets.Content;

/// <summary>A source file that a rule places in a bundle.</summary>
public sealed record SourceFile(
    string RelativePath,
    BundleRule Rule,
    string BundlePath,
    IAssetImporter Importer,
    IReadOnlyList<string> Companions);

/// <summary>The source files of a content folder, sorted by path, with their rules and bundles.</summary>
public sealed record ContentPlan(string SourceDirectory, BundleRules Rules, IReadOnlyList<SourceFile> Files, IReadOnlyList<string> Skipped);

/// <summary>
/// Walks the source folder and applies the bundle rules: the deepest rule folder holding a file
/// decides its bundle. Hidden files, ".meta" files, the sprite companions of images (read with
/// their image) and the part pictures of rigs (packed with their rig) are not assets; files of no rule, or of a kind no importer knows, are skipped and reported.
/// </summary>
public static class ContentScanner
{
    public static ContentPlan Scan(string sourceDirectory, BundleRules rules)
    {
        var root = Path.GetFullPath(sourceDirectory);
        if (!Directory.Exists(root)) throw new ContentException($"{sourceDirectory}: the source folder does not exist");
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System }))
        {
            var rel = ContentPaths.Normalise(Path.GetRelativePath(root, file));
            if (rel.Split('/').Any(s => s.StartsWith('.'))) continue;
            all.Add(rel);
        }

        var rulesByDepth = rules.Bundles.OrderByDescending(r => r.Folder.Length).ToList();
        var files = new List<SourceFile>();
        var skipped = new List<string>();
        foreach (var rel in all)
        {
            if (rel.EndsWith(".meta", StringComparison.OrdinalIgnoreCase) || TextureImporter.IsSpriteCompanion(rel) || RigImporter.IsPart(rel)) continue;
            if (rules.Ignore.Any(f => ContentPaths.IsUnder(rel, f))) continue;
            var rule = rulesByDepth.FirstOrDefault(r => ContentPaths.IsUnder(rel, r.Folder));
            if (rule is null) { if (!IsRulesFile(rel)) skipped.Add(rel); continue; }
            var importer = AssetImporters.For(rel, rule);
            if (importer is null) { skipped.Add(rel); continue; }
            var companions = (importer is RigImporter ? RigImporter.PartsOf(rel, all) : importer.Companions(rel, rule, all.Contains)).ToArray();
            files.Add(new SourceFile(rel, rule, BundlePathOf(rel, rule), importer, companions));
        }
        return new ContentPlan(root, rules, files, skipped);
    }

    /// <summary>Loads "bundles.json" from the source folder and scans it.</summary>
    public static ContentPlan Scan(string sourceDirectory) =>
        Scan(sourceDirectory, BundleRules.Load(Path.Combine(sourceDirectory, BundleRules.DefaultFileName)));

    /// <summary>The bundle path (lower case, no extension) a rule gives a file.</summary>
    public static string BundlePathOf(string relativePath, BundleRule rule)
    {
        string bundle = rule.Bundle;
        switch (rule.Split)
        {
            case "file":
                bundle += "/" + ContentPaths.ResourceName(relativePath);
                break;
            case "folder":
                var inner = relativePath[(rule.Folder.Length + 1)..];
                int slash = inner.IndexOf('/');
                if (slash > 0) bundle += "_" + inner[..slash];
                break;
        }
        return bundle.ToLowerInvariant();
    }

    private static bool IsRulesFile(string rel) => string.Equals(rel, BundleRules.DefaultFileName, StringComparison.OrdinalIgnoreCase);
}
