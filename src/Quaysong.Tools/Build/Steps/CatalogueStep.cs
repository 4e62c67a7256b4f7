using ResUpdate;

namespace Quaysong.Tools.Build.Steps;

/// <summary>
/// Writes the catalogue "files.ferrox" of the packaged tree: every file the build produced (version
/// documents aside) with its CRC-32 text and size, sorted by name, numbered from 1. A file of 50 MiB or
/// more could never be verified by a client, so it fails the build.
/// </summary>
public sealed class CatalogueStep : IBuildStep
{
    public string Name => "Catalogue";

    public void Run(BuildContext context)
    {
        var names = context.Outputs.Where(IsListed).OrderBy(n => n, StringComparer.Ordinal).ToList();
        context.Progress.StepStarted(Name, names.Count);

        var entries = new ResourceFile[names.Count];
        var errors = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, names.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, context.Options.MaxParallelism) }, i =>
        {
            var path = context.OutputPath(names[i]);
            long size = new FileInfo(path).Length;
            if (size >= FileToCRC32.MaxFileLength)
                errors.Add($"{names[i]}: {size} bytes; resource files must stay below {FileToCRC32.MaxFileLength} bytes (50 MiB) to be verified");
            entries[i] = new ResourceFile(names[i], FileToCRC32.GetFileCRC32(path)) { id = i + 1, size = size };
            context.Progress.ItemDone(Name, names[i]);
        });
        if (!errors.IsEmpty) throw new BuildFailedException(errors.OrderBy(m => m, StringComparer.Ordinal));

        var catalogue = new ResourceFiles { files = new List<ResourceFile?>(entries), version = context.Versions?.Get("version") };
        context.WriteOutput(UpdateConfigs.FILES, CatalogueFile.Encode(catalogue));
        context.Catalogue = catalogue;
    }

    /// <summary>The catalogue never lists itself, nor version documents (the version store owns those).</summary>
    public static bool IsListed(string name) =>
        !ResourcePaths.IsFilesCatalogBundle(name) && !name.EndsWith("version.txt", StringComparison.OrdinalIgnoreCase);
}
