/*
 * Checks that a signed file list gives up its entries only when signature, layout and names all
 * hold. Write turns entries and a private key into UTF-8 text with a header, entry lines and a
 * signature line, and TryVerify reads it back with a key, yielding either a list or a problem
 * text. The tests sign with one shared key, then alter the text, use unsafe names or verify with a
 * different key.
 */
using System.Security.Cryptography;
using System.Text;
using ResUpdate;

namespace Quaysong.Framework.Tests.Hostile;

public sealed class SignedFileListTests
{
    /// <summary>
    /// Generated afresh for each run and shared by the whole class, because the static Refused rows
    /// must be signed with the key that the theory verifies with.
    /// </summary>
    private static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// The size is the character count, which equals the byte count only for ASCII text, so keep
    /// the samples ASCII.
    /// </summary>
    private static SignedFileList.Entry E(string name, string text) =>
        new(name, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text))), text.Length);

    [Fact]
    public void A_signed_list_verifies_and_answers_its_entries()
    {
        var bytes = SignedFileList.Write([E("lz4/b.ferrox", "b"), E("files.ferrox", "cat"), E("a b/c.ferrox", "c")], Key);
        Assert.StartsWith(SignedFileList.Header + "\n", Encoding.UTF8.GetString(bytes));
        Assert.True(SignedFileList.TryVerify(bytes, Key, out var list, out var problem), problem);
        Assert.Equal(3, list!.Count);
        Assert.Equal(E("a b/c.ferrox", "c"), list.Find("a b/c.ferrox"));
        Assert.Null(list.Find("missing.ferrox"));
        // Entries come back in name order, not in the order they were passed to Write.
        Assert.Equal(["a b/c.ferrox", "files.ferrox", "lz4/b.ferrox"], list.Entries.Select(e => e.Name));
    }

    public static TheoryData<string, string> Refused()
    {
        var good = Encoding.UTF8.GetString(SignedFileList.Write([E("x.ferrox", "x")], Key));
        string Resign(string body) => Encoding.UTF8.GetString(SignedFileList.Write([], Key)).Replace(SignedFileList.Header + "\n", body);
        return new()
        {
            { good.Replace(" 1 x.ferrox", " 2 x.ferrox"), "signature does not match" },
            { good[..good.IndexOf("signature", StringComparison.Ordinal)], "no signature line" },
            { good.Replace("ecdsa-p256-sha256 ", "ecdsa-p256-sha256 !!"), "" },
            { Encoding.UTF8.GetString(SignedFileList.Write([E("../escape.ferrox", "x")], Key)), "unsafe" },
            { Encoding.UTF8.GetString(SignedFileList.Write([E("/abs.ferrox", "x")], Key)), "unsafe" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_changed_or_unsafe_list_is_refused_whole(string text, string reason)
    {
        Assert.False(SignedFileList.TryVerify(Encoding.UTF8.GetBytes(text), Key, out var list, out var problem));
        // One bad entry costs the whole list, so a caller cannot go on with the remaining entries.
        Assert.Null(list);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Another_key_does_not_verify()
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var bytes = SignedFileList.Write([E("x.ferrox", "x")], Key);
        Assert.False(SignedFileList.TryVerify(bytes, other, out _, out var problem));
        Assert.Contains("signature does not match", problem);
    }
}
