namespace Quaysong.Tools.Build.Steps;

/// <summary>
/// Copies the sources' built-in texts ("builtin/": the texts table "Language", the channel
/// "SDKChannelConfig") to the client's built-in resources, "Resources/" beside the platform folder,
/// where the packaged version document goes too. The texts table also ships in the tree as
/// "Language.json", so a resource update can replace it like any other file.
/// </summary>
public sealed class BuiltInResourcesStep : IBuildStep
{
    public const string SourceFolder = "builtin";
    public const string TextsTable = "Language.json";

    public string Name => "Built-in resources";

    public void Run(BuildContext context)
    {
        var source = context.SourcePath(SourceFolder);
        if (!Directory.Exists(source)) return;
        var files = Directory.GetFiles(source).Where(f => !Path.GetFileName(f).StartsWith('.')).OrderBy(f => f, StringComparer.Ordinal).ToList();
        context.Progress.StepStarted(Name, files.Count);
        var target = Path.GetDirectoryName(VersionDocumentsStep.BuiltInVersionPath(context))!;
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (string.Equals(name, VersionDocumentsStep.BuiltInVersionFile, StringComparison.OrdinalIgnoreCase))
            {
                context.Warn($"{SourceFolder}/{name}: the packaged version document is written from the version file; this copy is not used");
                continue;
            }
            var bytes = File.ReadAllBytes(file);
            OutputFiles.WriteIfChanged(Path.Combine(target, name), bytes);
            if (string.Equals(name, TextsTable, StringComparison.Ordinal)) context.WriteOutput(TextsTable, bytes);
            context.Progress.ItemDone(Name, name);
        }
    }
}
