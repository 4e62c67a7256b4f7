using System.Text;
using ResUpdate;

namespace Quaysong.Tools.Build.Steps;

/// <summary>
/// Lays out what a content server publishes for this package: "&lt;remote&gt;/&lt;packageVersion&gt;/Android/"
/// with every catalogued file, the catalogue and the remote version document. Files are copied only
/// when their bytes differ; files of that folder that are no longer published are removed.
/// </summary>
public sealed class RemoteTreeStep : IBuildStep
{
    public const string RemoteVersionFile = "version.txt";

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public string Name => "Remote tree";

    public void Run(BuildContext context)
    {
        if (context.Options.RemoteDirectory is not { } remote || context.Versions is not { } versions || context.Catalogue is null) return;
        var platform = Path.GetFileName(context.OutputDirectory.TrimEnd('/', '\\'));
        var root = Path.Combine(Path.GetFullPath(remote), versions.PackageVersion!, platform);
        var published = context.Catalogue.files!.Select(f => f!.fileName).Append(UpdateConfigs.FILES).ToList();
        context.Progress.StepStarted(Name, published.Count + 1);

        // The signed list is the next step's to keep or remove.
        var keep = new HashSet<string>(StringComparer.Ordinal) { RemoteVersionFile, SignedFileList.FileName };
        Parallel.ForEach(published, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, context.Options.MaxParallelism) }, name =>
        {
            CopyIfChanged(context.OutputPath(name), Path.Combine(root, name));
            context.Progress.ItemDone(Name, name);
        });
        foreach (var name in published) keep.Add(name);

        OutputFiles.WriteIfChanged(Path.Combine(root, RemoteVersionFile), Utf8NoBom.GetBytes(versions.Document(VersionSource.RemoteKeys)));
        context.Progress.ItemDone(Name, RemoteVersionFile);
        Prune(root, keep);
    }

    private static void CopyIfChanged(string source, string target)
    {
        var from = new FileInfo(source);
        var to = new FileInfo(target);
        if (to.Exists && to.Length == from.Length && File.ReadAllBytes(source).AsSpan().SequenceEqual(File.ReadAllBytes(target))) return;
        OutputFiles.WriteAtomically(target, File.ReadAllBytes(source));
    }

    private static void Prune(string root, HashSet<string> keep)
    {
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList())
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (!keep.Contains(relative)) File.Delete(file);
        }
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }
}
