/*
 * Turns the scanned plan into analysed sources, the first stage at which resource names and bundle
 * membership are known. Run analyses files in parallel, each worker filling only its own index in
 * two arrays, then merges them serially in plan order into context.Sources and the new cache.
 * Analyse either reuses a record of the previous cache or imports the file and hashes what it
 * read. CheckUniqueNames then fills context.ResourceOwners, and AssignBundles hands each source to
 * its bundle plan. It needs context.Plan and context.Rules to be set beforehand.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Quaysong.Framework.Assets.Content;

namespace Quaysong.Tools.Build.Steps;

/// <summary>
/// Hashes every source and learns its entries and references (reusing the cache for files whose
/// stamp did not change), checks that resource names are unique, and sorts sources into bundles.
/// </summary>
public sealed class AnalyseSourcesStep : IBuildStep
{
    public string Name => "Analyse sources";

    public void Run(BuildContext context)
    {
        var files = context.Plan!.Files;
        context.Progress.StepStarted(Name, files.Count);
        var results = new AnalysedSource?[files.Count];
        var records = new BuildCache.SourceRecord?[files.Count];
        // Workers add messages in whatever order they finish, so the bag is sorted before it is
        // thrown to keep the report stable.
        var errors = new ConcurrentBag<string>();
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, context.Options.MaxParallelism) }, i =>
        {
            try
            {
                (results[i], records[i]) = Analyse(context, files[i]);
            }
            catch (ContentException e)
            {
                foreach (var m in e.Messages) errors.Add(m);
            }
            catch (IOException e)
            {
                errors.Add($"{files[i].RelativePath}: cannot be read ({e.Message})");
            }
            context.Progress.ItemDone(Name, files[i].RelativePath);
        });
        // Throwing only after the loop reports the failures of all files together, and keeps the
        // merge below from reading slots that a failed file left null.
        if (!errors.IsEmpty) throw new BuildFailedException(errors.OrderBy(m => m, StringComparer.Ordinal));

        for (int i = 0; i < files.Count; i++)
        {
            context.Sources.Add(results[i]!);
            context.Cache.Sources[files[i].RelativePath] = records[i]!;
        }
        CheckUniqueNames(context);
        AssignBundles(context);
    }

    private static (AnalysedSource, BuildCache.SourceRecord) Analyse(BuildContext context, SourceFile file)
    {
        // Joins the rule's fingerprint with one path=stamp pair for the source and each companion:
        // a.json with companion a.png gives "fingerprint|a.json=…|a.png=…". Editing, adding or
        // dropping a companion therefore changes the stamp and forces a new import, as does a
        // changed rule.
        var stamp = file.Rule.Fingerprint(context.Rules) + "|" + string.Join("|", new[] { file.RelativePath }.Concat(file.Companions).Select(p => p + "=" + BuildCache.StampOf(context.SourcePath(p))));
        if (context.PreviousCache.Sources.TryGetValue(file.RelativePath, out var cached) && cached.Stamp == stamp && cached.Importer == file.Importer.Id)
            return (new AnalysedSource { File = file, ContentHash = cached.Hash, Entries = cached.Entries, References = cached.References }, cached);

        var input = ReadInput(context, file);
        var result = file.Importer.Import(input);
        // Only name, kind and type are kept for planning; the imported content is not carried
        // along in the record.
        var entries = result.Entries.Select(e => new PlannedEntry(e.Name, e.Kind, e.TypeName)).ToList();
        var hash = HashOf(input);
        var record = new BuildCache.SourceRecord { Stamp = stamp, Importer = file.Importer.Id, Hash = hash, Entries = entries, References = result.References.ToList() };
        return (new AnalysedSource { File = file, ContentHash = hash, Entries = entries, References = record.References }, record);
    }

    /// <summary>The bytes of a source and its companions, as an importer takes them.</summary>
    public static ImportInput ReadInput(BuildContext context, SourceFile file)
    {
        // Ordinal order matters because HashOf walks this dictionary: the same companions listed
        // in another order still give the same hash.
        var companions = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var c in file.Companions) companions[c] = File.ReadAllBytes(context.SourcePath(c));
        return new ImportInput
        {
            RelativePath = file.RelativePath,
            Content = File.ReadAllBytes(context.SourcePath(file.RelativePath)),
            Companions = companions,
            Rule = file.Rule,
            Rules = context.Rules,
        };
    }

    private static string HashOf(ImportInput input)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Append(hash, input.RelativePath, input.Content);
        foreach (var (path, bytes) in input.Companions) Append(hash, path, bytes);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static void Append(IncrementalHash hash, string path, byte[] bytes)
    {
        // The path and length before the bytes mark where each file starts and ends. A 3-byte
        // a.txt is fed as "a.txt", newline, "3", newline, then its bytes, so moving bytes from one
        // file to the next changes the hash.
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(path + "\n" + bytes.Length + "\n"));
        hash.AppendData(bytes);
    }

    private static void CheckUniqueNames(BuildContext context)
    {
        // Names differing only in case count as duplicates, so "Hero" and "hero" clash.
        // ResolveDependenciesStep relies on this: it builds a case-insensitive dictionary from the
        // owners' names, which would throw on such a pair.
        var byLowerName = new Dictionary<string, AnalysedSource>(StringComparer.OrdinalIgnoreCase);
        var errors = new List<string>();
        foreach (var source in context.Sources)
        {
            foreach (var name in source.ResourceNames)
            {
                if (byLowerName.TryGetValue(name, out var other))
                {
                    errors.Add($"the resource name \"{name}\" is used twice: by {other.File.RelativePath} and by {source.File.RelativePath}");
                    continue;
                }
                byLowerName[name] = source;
                context.ResourceOwners[name] = source;
            }
        }
        if (errors.Count > 0) throw new BuildFailedException(errors);
    }

    private static void AssignBundles(BuildContext context)
    {
        var errors = new List<string>();
        // Remembers the first rule seen for each bundle path; later sources are compared with that
        // one, since a bundle has a single compression mode.
        var ruleOf = new Dictionary<string, BundleRule>(StringComparer.Ordinal);
        foreach (var source in context.Sources)
        {
            var rule = source.File.Rule;
            var plan = context.BundleFor(source.File.BundlePath, rule.CompressionMode);
            if (ruleOf.TryGetValue(plan.Path, out var first) && first.CompressionMode != rule.CompressionMode)
                errors.Add($"the bundle {plan.FileName} is given compression \"{first.Compression}\" by the rule of {first.Folder} and \"{rule.Compression}\" by the rule of {rule.Folder}");
            ruleOf.TryAdd(plan.Path, rule);
            plan.Sources.Add(source);
        }
        // Each source of a conflicting rule adds the same text, so three such files would
        // otherwise print one conflict three times.
        if (errors.Count > 0) throw new BuildFailedException(errors.Distinct());
    }
}
