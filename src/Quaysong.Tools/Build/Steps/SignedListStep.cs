using System.Security.Cryptography;
using ResUpdate;

namespace Quaysong.Tools.Build.Steps;

/// <summary>
/// Signs what the remote tree publishes: writes "files.sha256" beside its catalogue, the SHA-256
/// and size of every published file (the catalogue included) signed with the build's private key
/// (<see cref="BuildOptions.SigningKeyFile"/>). An unchanged list keeps its earlier signature, so a
/// rebuild of the same content gives the same bytes. Without a key the remote tree carries no list.
/// </summary>
public sealed class SignedListStep : IBuildStep
{
    public string Name => "Signed file list";

    public void Run(BuildContext context)
    {
        if (context.Options.RemoteDirectory is not { } remote || context.Versions is not { } versions || context.Catalogue is null) return;
        var platform = Path.GetFileName(context.OutputDirectory.TrimEnd('/', '\\'));
        var root = Path.Combine(Path.GetFullPath(remote), versions.PackageVersion!, platform);
        var target = Path.Combine(root, SignedFileList.FileName);
        if (context.Options.SigningKeyFile is not { } keyFile)
        {
            if (File.Exists(target)) File.Delete(target);
            return;
        }

        using var key = ContentSigningKeys.LoadPrivate(keyFile);
        var names = context.Catalogue.files!.Select(f => f!.fileName).Append(UpdateConfigs.FILES).ToList();
        context.Progress.StepStarted(Name, names.Count);
        var entries = new SignedFileList.Entry[names.Count];
        Parallel.For(0, names.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, context.Options.MaxParallelism) }, i =>
        {
            var path = Path.Combine(root, names[i]);
            entries[i] = new SignedFileList.Entry(names[i], SignedFileList.Sha256OfFile(path), new FileInfo(path).Length);
            context.Progress.ItemDone(Name, names[i]);
        });

        var body = SignedFileList.Body(entries);
        if (File.Exists(target))
        {
            // ECDSA signatures differ each time: keep the old one while it still covers these bytes under this key.
            var old = File.ReadAllBytes(target);
            if (SignedFileList.SignedPart(old).SequenceEqual(body) && SignedFileList.TryVerify(old, key, out _, out _)) return;
        }
        OutputFiles.WriteAtomically(target, SignedFileList.Write(entries, key));
    }
}
