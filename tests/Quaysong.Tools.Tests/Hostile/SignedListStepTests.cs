/*
 * Builds a small source tree with a signing key and checks the signed file list placed in the
 * remote tree. The same tree is built three times into the same outputs: with the key, with it
 * again, and without it. Each step relies on what the previous build left there, so their order
 * matters.
 */
using System.Security.Cryptography;
using Quaysong.Tools.Build;
using Quaysong.Tools.Tests.Build;
using ResUpdate;

namespace Quaysong.Tools.Tests.Hostile;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(BuildCollection.Name)]
public sealed class SignedListStepTests
{
    private static SourceTree Game() => new SourceTree()
        .Rules("""{ "bundles": [ { "folder": "texts", "bundle": "LZMA/Texts", "compression": "bundle" } ] }""")
        .Text("versions/version.json", """{ "packageVersion": "3.0", "version": "3.0.1" }""")
        .Text("texts/hello.txt", "hello");

    /// <summary>
    /// The cache is on and the output folders are fixed, so a later call on the same tree is a
    /// rebuild. A null key builds without signing.
    /// </summary>
    private static void Build(SourceTree tree, string? key) => ContentBuilder.Build(tree.Source, tree.Output("packaged/Android"),
        new BuildOptions { UseCache = true, RemoteDirectory = tree.Output("remote"), SigningKeyFile = key });

    [Fact]
    public void The_remote_tree_carries_a_list_signed_for_every_published_file_and_rebuilds_keep_its_bytes()
    {
        using var tree = Game();
        var (privateKey, publicKey) = ContentSigningKeys.EnsureDevelopmentPair(tree.Output("keys"));
        Build(tree, privateKey);
        // The remote path is made of packageVersion "3.0" and the platform folder's name, not of
        // the full version "3.0.1".
        var remote = tree.Output("remote/3.0/Android");
        var bytes = File.ReadAllBytes(Path.Combine(remote, SignedFileList.FileName));

        using var verifier = ECDsa.Create();
        verifier.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        Assert.True(SignedFileList.TryVerify(bytes, verifier, out var list, out var problem), problem);
        // The list cannot name itself, and version.txt is left out of it too. Slashes and ordinal
        // sorting give the same names and order on each platform, which the sequence comparison
        // below needs.
        var published = Directory.EnumerateFiles(remote, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(remote, f).Replace('\\', '/'))
            .Where(n => n != SignedFileList.FileName && n != "version.txt").Order(StringComparer.Ordinal);
        Assert.Equal(published, list!.Entries.Select(e => e.Name));
        foreach (var e in list.Entries) Assert.Equal(SignedFileList.Sha256OfFile(Path.Combine(remote, e.Name)), e.Sha256);

        Build(tree, privateKey);
        // ECDsa in .NET signs with a random value, so signing the same content again would
        // normally change the bytes; equality shows that the rebuild kept the earlier list.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(remote, SignedFileList.FileName)));

        // Building without a key must also remove the list left by the signed build.
        Build(tree, null);
        Assert.False(File.Exists(Path.Combine(remote, SignedFileList.FileName)));
    }
}
