/*
 * Fills the resource configuration bundle with generated entries and publishes the path
 * configuration in context.PathConfig. Run first checks the rules' global resources against
 * context.ResourceOwners, then generates whichever of the two lists no source provides.
 * BuildPathConfig turns all sources and those generated lists into indexed rows, and the resulting
 * entries go to the bundle's plan. Sources, owners and bundle dependencies must be complete before
 * this runs, because the configuration is a snapshot of them.
 */
using System.Text;
using Quaysong.Engine;
using Quaysong.Engine.Assets.Bundles;
using Quaysong.Engine.Serialization;
using Quaysong.Framework.Assets.Content;
using ResMgr;

namespace Quaysong.Tools.Build.Steps;

/// <summary>
/// Generates the bundle "LZMA/ResConfigs": the resource path configuration (object
/// "ResourcePathConfig"), the global-resource list "InitResConfig" (from the rules'
/// "globalResources") and the script list "InitLuas" (every Lua module, sorted). A source file
/// named "InitResConfig" or "InitLuas" replaces the generated one.
/// </summary>
public sealed class ResConfigsStep : IBuildStep
{
    public const string InitResConfigName = GeneratedContent.InitResConfigName;
    public const string InitLuasName = GeneratedContent.InitLuasName;
    public const string GeneratedFolder = "generated";

    public string Name => "Resource configuration";

    public void Run(BuildContext context)
    {
        context.Progress.StepStarted(Name, 1);
        var bundlePath = ResConfig.ResConfigsBundle.ToLowerInvariant();
        // The plan is requested before BuildPathConfig runs, because generated rows look up this
        // bundle in an index made from context.Bundles, and a missing key would throw.
        var plan = context.BundleFor(bundlePath, BundleRules.ParseCompression(context.Rules.ResConfigsCompression)!.Value);
        // Name and extension feed the path configuration's rows, while the entry holds the content
        // that goes into the bundle.
        var generated = new List<(string Name, string Extension, ImportedEntry Entry)>();

        var errors = new List<string>();
        foreach (var name in context.Rules.GlobalResources)
            if (!context.ResourceOwners.ContainsKey(name))
                errors.Add($"{BundleRules.DefaultFileName}: the global resource \"{name}\" is not provided by any source file");
        // An authored list conflicts only with a non-empty "globalResources"; when the rules list
        // nothing, the authored file simply wins and generation is skipped below.
        if (context.ResourceOwners.TryGetValue(InitResConfigName, out var authored) && context.Rules.GlobalResources.Count > 0)
            errors.Add($"{BundleRules.DefaultFileName}: \"globalResources\" and {authored.File.RelativePath} both define {InitResConfigName}; keep one");
        if (errors.Count > 0) throw new BuildFailedException(errors);

        if (authored is null)
        {
            generated.Add((InitResConfigName, ".asset.json", DataEntry(InitResConfigName, GeneratedContent.InitResConfig(context.Rules))));
        }
        if (!context.ResourceOwners.ContainsKey(InitLuasName))
        {
            var text = GeneratedContent.InitLuasText(context.Plan!);
            generated.Add((InitLuasName, ".txt", new ImportedEntry(InitLuasName, BundleEntryKinds.Text, "", Encoding.UTF8.GetBytes(text))));
        }

        // Built before the entries are added, from the generated lists alone, so the configuration
        // object gets no generated row for itself.
        context.PathConfig = BuildPathConfig(context, bundlePath, generated.Select(g => (g.Name, g.Extension)).ToList());
        plan.Generated.AddRange(generated.Select(g => g.Entry));
        plan.Generated.Add(DataEntry(ResConfig.ResourcePathConfigName, context.PathConfig));
        context.Progress.ItemDone(Name, plan.FileName);
    }

    private static ImportedEntry DataEntry(string name, DataAsset asset) =>
        new(name, BundleEntryKinds.Data, AssetTypeRegistry.NameOf(asset.GetType()), EngineJson.WriteDataAsset(asset));

    /// <summary>Everything sorted, so the configuration's bytes depend on nothing but the sources.</summary>
    private static ResourcePathConfig BuildPathConfig(BuildContext context, string resConfigsBundle, List<(string Name, string Extension)> generated)
    {
        // One row per resource name: a source that provides three names gives three rows sharing
        // its extension, folder and bundle.
        var rows = new List<(string Name, string Extension, string Folder, string Bundle)>();
        foreach (var source in context.Sources)
        {
            var folder = ContentPaths.Folder(source.File.RelativePath);
            var extension = ContentPaths.FullExtension(source.File.RelativePath);
            foreach (var name in source.ResourceNames) rows.Add((name, extension, folder, source.File.BundlePath));
        }
        foreach (var (name, extension) in generated) rows.Add((name, extension, GeneratedFolder, resConfigsBundle));

        var folders = rows.Select(r => r.Folder).Distinct().OrderBy(f => f, StringComparer.Ordinal).ToList();
        var bundles = context.Bundles.Keys.OrderBy(b => b, StringComparer.Ordinal).ToList();
        // Rows refer to folders and bundles by position in the sorted lists. With folders "a" and
        // "b/c", a resource in "b/c" stores folder index 1, so these lists must reach Init in the
        // same order they were numbered in.
        var folderIndex = folders.Select((f, i) => (f, i)).ToDictionary(x => x.f, x => x.i, StringComparer.Ordinal);
        var bundleIndex = bundles.Select((b, i) => (b, i)).ToDictionary(x => x.b, x => x.i, StringComparer.Ordinal);

        // Keyed by exact name, and a repeated name would overwrite the earlier row;
        // CheckUniqueNames and the authored-file checks in Run keep that from happening.
        var infos = new Dictionary<string, ResPathInfo>(StringComparer.Ordinal);
        foreach (var row in rows.OrderBy(r => r.Name, StringComparer.Ordinal))
            infos[row.Name] = new ResPathInfo(row.Name, row.Extension, folderIndex[row.Folder], bundleIndex[row.Bundle]);

        // Keyed by file name, unlike the bundle list, which holds paths. A bundle without
        // dependencies gets no entry here.
        var deps = new Dictionary<string, AssetBundleInfo>(StringComparer.Ordinal);
        foreach (var (path, plan) in context.Bundles)
            if (plan.Dependencies.Count > 0)
                deps[plan.FileName] = new AssetBundleInfo(plan.FileName, plan.Dependencies.ToArray());

        var config = DataAsset.CreateInstance<ResourcePathConfig>();
        config.Init(folders, bundles, infos, deps);
        // Called by hand because the object is filled in memory through Init, with no deserialiser
        // involved.
        config.OnAfterDeserialize();
        return config;
    }
}
