using Quaysong.Framework.Assets.Content;

namespace Quaysong.Tools.Build;

/// <summary>
/// Builds the packaged tree from a source folder: every bundle with its leading block, the
/// resource path configuration, the global-resource and script lists. Deterministic (same input,
/// same bytes) and incremental (an unchanged bundle is neither rebuilt nor rewritten).
/// Files a previous build wrote that this one does not are removed.
/// </summary>
public static class ContentBuilder
{
    /// <summary>Runs the build; throws <see cref="BuildFailedException"/> naming the files when the content is not valid.</summary>
    public static BuildResult Build(string sourceDirectory, string outputDirectory, BuildOptions? options = null)
    {
        options ??= new BuildOptions();
        var cacheDirectory = options.UseCache ? options.CacheDirectory ?? DefaultCacheDirectory(outputDirectory) : null;
        var context = new BuildContext(sourceDirectory, outputDirectory, options, BuildCache.Load(cacheDirectory), cacheDirectory);
        Directory.CreateDirectory(context.OutputDirectory);
        try
        {
            foreach (var step in BuildPipeline.Create(options)) step.Run(context);
            PruneStaleOutputs(context);
            context.Cache.Outputs = context.Outputs.ToList();
            if (cacheDirectory is not null) context.Cache.Save(cacheDirectory);
        }
        catch (ContentException e)
        {
            throw new BuildFailedException(e.Messages);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildFailedException($"{context.OutputDirectory}: the build could not read or write a file ({e.Message})");
        }
        return new BuildResult
        {
            OutputDirectory = context.OutputDirectory,
            Bundles = context.Reports.OrderBy(r => r.FileName, StringComparer.Ordinal).ToList(),
            Outputs = context.Outputs,
            Skipped = context.Plan?.Skipped ?? [],
            PathConfig = context.PathConfig!,
        };
    }

    /// <summary>"&lt;out&gt;.cache" beside the output folder, so the packaged tree holds nothing but what ships.</summary>
    public static string DefaultCacheDirectory(string outputDirectory) =>
        Path.GetFullPath(outputDirectory).TrimEnd('/', '\\') + ".cache";

    private static void PruneStaleOutputs(BuildContext context)
    {
        var current = new HashSet<string>(context.Outputs, StringComparer.Ordinal);
        foreach (var old in context.PreviousCache.Outputs)
        {
            if (current.Contains(old) || !ContentPaths.IsSafeRelative(old)) continue;
            var path = context.OutputPath(old);
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
