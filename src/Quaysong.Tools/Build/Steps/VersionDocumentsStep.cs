using System.Text;

namespace Quaysong.Tools.Build.Steps;

/// <summary>
/// Reads the version file and writes the packaged version document (the built-in text "version",
/// "Resources/version.txt" beside the platform folder) and "Platform/version.txt" (the package's
/// game version) in the packaged tree. Without a version file nothing is written.
/// </summary>
public sealed class VersionDocumentsStep : IBuildStep
{
    public const string BuiltInFolder = "Resources";
    public const string BuiltInVersionFile = "version.txt";
    public const string PlatformVersionFile = "Platform/version.txt";

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public string Name => "Version documents";

    public void Run(BuildContext context)
    {
        context.Progress.StepStarted(Name, 1);
        var path = context.Options.VersionFile ?? context.SourcePath(VersionSource.DefaultFileName);
        var versions = VersionSource.Read(path, Path.GetFileName(path));
        context.Versions = versions;
        if (versions is null)
        {
            context.Warn(Path.GetFileName(path) + " not found: no version documents written and no remote tree laid out");
            return;
        }

        OutputFiles.WriteIfChanged(BuiltInVersionPath(context), Utf8NoBom.GetBytes(versions.Document(VersionSource.PackagedKeys)));
        context.WriteOutput(PlatformVersionFile, Utf8NoBom.GetBytes(versions.PackageVersion + "\n"));
        context.Progress.ItemDone(Name, BuiltInVersionFile);
    }

    /// <summary>"&lt;content folder&gt;/Resources/version.txt": beside the platform folder the bundles go to.</summary>
    public static string BuiltInVersionPath(BuildContext context) =>
        Path.Combine(Path.GetDirectoryName(context.OutputDirectory.TrimEnd('/', '\\'))!, BuiltInFolder, BuiltInVersionFile);
}

