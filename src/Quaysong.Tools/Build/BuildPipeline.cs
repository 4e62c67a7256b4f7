using Quaysong.Tools.Build.Steps;

namespace Quaysong.Tools.Build;

/// <summary>
/// The steps of a content build, in order. A subsystem that adds output (the catalogue, the
/// version documents, compiled schemas) appends its step here; tests add theirs through
/// <see cref="BuildOptions.ExtraSteps"/>.
/// </summary>
public static class BuildPipeline
{
    public static readonly List<Func<IBuildStep>> Steps =
    [
        () => new ScanSourcesStep(),
        () => new LuaSyntaxStep(),
        () => new AnalyseSourcesStep(),
        () => new ResolveDependenciesStep(),
        () => new ResConfigsStep(),
        () => new WriteBundlesStep(),
        () => new Proto.ProtoSchemaStep(),
        () => new VersionDocumentsStep(),
        () => new BuiltInResourcesStep(),
        () => new CatalogueStep(),
        () => new RemoteTreeStep(),
        () => new SignedListStep(),
    ];

    public static IReadOnlyList<IBuildStep> Create(BuildOptions options) =>
        Steps.Select(f => f()).Concat(options.ExtraSteps).ToList();
}
