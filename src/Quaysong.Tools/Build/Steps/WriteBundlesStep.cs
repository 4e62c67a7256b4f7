/*
 * Turns the build context's bundle plans into files on disk, several at a time. Run hands each
 * plan to Write, which either keeps the file of the previous build or imports the sources and
 * writes a new one; the hash from KeyOf and the file's stamp decide which. Workers share
 * concurrent collections for reports, records and errors. Run copies reports and records to the
 * context after the loop, and only when no error was collected.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Quaysong.Engine.Assets.Bundles;

namespace Quaysong.Tools.Build.Steps;

/// <summary>
/// Writes every bundle file (lower-case path + ".ferrox") with its leading block. A bundle whose
/// inputs hash to the key of the previous build and whose file is untouched is not rebuilt.
/// </summary>
public sealed class WriteBundlesStep : IBuildStep
{
    /// <summary>
    /// Goes into the hashed text of every key, so changing it makes all keys of earlier builds miss
    /// and every bundle is rebuilt.
    /// </summary>
    private const string KeyFormat = "quaysong-bundle/1";

    public string Name => "Write bundles";

    public void Run(BuildContext context)
    {
        var plans = context.Bundles.Values.ToList();
        context.Progress.StepStarted(Name, plans.Count);
        var reports = new ConcurrentBag<BundleReport>();
        var records = new ConcurrentDictionary<string, BuildCache.OutputRecord>(StringComparer.Ordinal);
        var errors = new ConcurrentBag<string>();
        // MaxDegreeOfParallelism rejects 0 and takes -1 as unlimited, so anything below 1 is
        // raised to one worker.
        Parallel.ForEach(plans, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, context.Options.MaxParallelism) }, plan =>
        {
            try
            {
                var (report, record) = Write(context, plan);
                reports.Add(report);
                records[plan.FileName] = record;
            }
            catch (Framework.Assets.Content.ContentException e)
            {
                // Collected rather than rethrown, so one bad bundle does not stop the others and
                // the build reports all such failures together.
                foreach (var m in e.Messages) errors.Add(m);
            }
            catch (IOException e)
            {
                errors.Add($"{plan.FileName}: cannot be written ({e.Message})");
            }
            context.Progress.ItemDone(Name, plan.FileName);
        });
        // Ordinal sorting keeps the message order independent of thread timing. Throwing here
        // leaves the context's reports and cache without this step's results.
        if (!errors.IsEmpty) throw new BuildFailedException(errors.OrderBy(m => m, StringComparer.Ordinal));
        context.Reports.AddRange(reports);
        foreach (var (name, record) in records) context.Cache.Bundles[name] = record;
    }

    private static (BundleReport, BuildCache.OutputRecord) Write(BuildContext context, BundlePlan plan)
    {
        var key = KeyOf(context, plan);
        var target = context.OutputPath(plan.FileName);
        int entryCount = plan.Sources.Sum(s => s.Entries.Count) + plan.Generated.Count;
        // An empty stamp in the old record never counts as a match, even if StampOf gives an empty
        // string too.
        if (context.PreviousCache.Bundles.TryGetValue(plan.FileName, out var previous)
            && previous.Key == key && previous.Stamp.Length > 0 && previous.Stamp == BuildCache.StampOf(target))
        {
            context.ClaimOutput(plan.FileName);
            return (new BundleReport(plan.FileName, new FileInfo(target).Length, previous.Entries, Rebuilt: false), previous);
        }

        var writer = new BundleWriter(plan.Compression);
        // Entry order shapes the file, so sources are sorted by ordinal path while generated
        // entries keep the plan's order. KeyOf walks both in the same order; change the two
        // together.
        foreach (var source in plan.Sources.OrderBy(s => s.File.RelativePath, StringComparer.Ordinal))
        {
            var input = AnalyseSourcesStep.ReadInput(context, source.File);
            foreach (var entry in source.File.Importer.Import(input).Entries)
                writer.Add(entry.Name, entry.Kind, entry.Data, entry.TypeName);
        }
        foreach (var entry in plan.Generated) writer.Add(entry.Name, entry.Kind, entry.Data, entry.TypeName);
        var bytes = writer.ToFile(context.Options.LeadingBlockLength);
        context.WriteOutput(plan.FileName, bytes);
        // The stamp has to be taken after WriteOutput, because the next build compares it with the
        // file written here.
        var record = new BuildCache.OutputRecord { Key = key, Stamp = BuildCache.StampOf(target), Entries = writer.Count };
        return (new BundleReport(plan.FileName, bytes.Length, writer.Count, Rebuilt: true), record);
    }

    /// <summary>Hash of everything the bundle's bytes depend on.</summary>
    private static string KeyOf(BuildContext context, BundlePlan plan)
    {
        var text = new StringBuilder();
        text.Append(KeyFormat).Append('\n').Append(BundleFormat.Version).Append('\n')
            .Append(plan.Compression).Append('\n').Append(context.Options.LeadingBlockLength).Append('\n');
        foreach (var source in plan.Sources.OrderBy(s => s.File.RelativePath, StringComparer.Ordinal))
            text.Append("src ").Append(source.File.RelativePath).Append(' ').Append(source.File.Importer.Id).Append(' ')
                .Append(source.File.Rule.Fingerprint(context.Rules)).Append(' ').Append(source.ContentHash).Append('\n');
        // Generated entries bring no content hash of their own, so their data is hashed here.
        foreach (var entry in plan.Generated)
            text.Append("gen ").Append(entry.Name).Append(' ').Append(entry.Kind).Append(' ').Append(entry.TypeName).Append(' ')
                .Append(Convert.ToHexStringLower(SHA256.HashData(entry.Data))).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
