/*
 * Loads the bundle rules, from the given option or the default file in the source folder, and
 * scans the sources with them, leaving context.Rules and context.Plan for later steps to read.
 */
using Quaysong.Framework.Assets.Content;

namespace Quaysong.Tools.Build.Steps;

/// <summary>Reads the bundle rules and lists the source files each rule takes.</summary>
public sealed class ScanSourcesStep : IBuildStep
{
    public string Name => "Scan sources";

    public void Run(BuildContext context)
    {
        var rulesFile = context.Options.RulesFile ?? Path.Combine(context.SourceDirectory, BundleRules.DefaultFileName);
        if (!File.Exists(rulesFile)) throw new BuildFailedException($"{rulesFile}: the bundle rules file does not exist");
        context.Rules = BundleRules.Load(rulesFile);
        // Extra folders must join the ignore list before the scan, which receives these same
        // rules; each is normalised first.
        foreach (var folder in context.Options.ExtraIgnore) context.Rules.Ignore.Add(ContentPaths.Normalise(folder));
        context.Progress.StepStarted(Name, 1);
        context.Plan = ContentScanner.Scan(context.SourceDirectory, context.Rules);
        foreach (var skipped in context.Plan.Skipped)
            context.Warn($"{skipped}: no bundle rule or importer takes this file; it is not packaged");
        context.Progress.ItemDone(Name, context.SourceDirectory);
    }
}
