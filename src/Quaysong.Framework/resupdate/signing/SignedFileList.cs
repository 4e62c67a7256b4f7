using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ResUpdate;

/// <summary>
/// The list a content build signs and publishes beside the catalogue ("files.sha256"): the SHA-256
/// and size of every published file (the catalogue among them), signed with ECDSA P-256. Text, UTF-8,
/// lines ending in LF:
/// <code>
/// quaysong-signed-files 1
/// &lt;sha-256, 64 lower-case hex digits&gt; &lt;size&gt; &lt;file name&gt;     (one per file, sorted by name, ordinal)
/// signature ecdsa-p256-sha256 &lt;base64 of r || s, 64 bytes&gt;
/// </code>
/// The signature covers every byte before the "signature" line. See docs/formats.md.
/// </summary>
public sealed class SignedFileList
{
    public const string FileName = "files.sha256";
    public const string Header = "quaysong-signed-files 1";
    public const string SignaturePrefix = "signature ecdsa-p256-sha256 ";

    /// <summary>Most entries a list may hold; far above any game's file count.</summary>
    public const int MaxEntries = 1_000_000;

    public readonly record struct Entry(string Name, string Sha256, long Size);

    private readonly Dictionary<string, Entry> _byName;

    private SignedFileList(Dictionary<string, Entry> byName) => _byName = byName;

    public int Count => _byName.Count;

    public IEnumerable<Entry> Entries => _byName.Values.OrderBy(e => e.Name, StringComparer.Ordinal);

    /// <summary>The signed entry of a file, if the list has one.</summary>
    public Entry? Find(string name) => _byName.TryGetValue(name, out var e) ? e : null;

    /// <summary>The signed text: header, entries sorted by name, signature line.</summary>
    public static byte[] Write(IEnumerable<Entry> entries, ECDsa privateKey)
    {
        var body = Body(entries);
        var signature = privateKey.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return [.. body, .. Encoding.ASCII.GetBytes(SignaturePrefix + Convert.ToBase64String(signature) + "\n")];
    }

    /// <summary>Everything the signature covers, for a given set of entries.</summary>
    public static byte[] Body(IEnumerable<Entry> entries)
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var e in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
            text.Append(e.Sha256).Append(' ').Append(e.Size.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(e.Name).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>The signed part of a list's bytes (before its signature line), or null when it has none.</summary>
    public static ReadOnlySpan<byte> SignedPart(ReadOnlySpan<byte> data)
    {
        int at = data.LastIndexOf(Encoding.ASCII.GetBytes("\n" + SignaturePrefix));
        return at < 0 ? default : data[..(at + 1)];
    }

    /// <summary>
    /// Checks the signature with the public key, then reads the entries. Any fault (a bad signature,
    /// a malformed line, a repeated or unsafe name) refuses the whole list.
    /// </summary>
    public static bool TryVerify(byte[] data, ECDsa publicKey, out SignedFileList? list, out string problem)
    {
        list = null;
        var signed = SignedPart(data);
        if (signed.IsEmpty) { problem = "the list has no signature line"; return false; }
        var tail = Encoding.ASCII.GetString(data.AsSpan(signed.Length)).TrimEnd('\n');
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(tail[SignaturePrefix.Length..]);
        }
        catch (FormatException)
        {
            problem = "the signature is not base64";
            return false;
        }
        if (signature.Length != 64 || !publicKey.VerifyData(signed, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            problem = "the signature does not match the content public key";
            return false;
        }
        return TryParse(signed, out list, out problem);
    }

    private static bool TryParse(ReadOnlySpan<byte> signed, out SignedFileList? list, out string problem)
    {
        list = null;
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(signed);
        }
        catch (DecoderFallbackException)
        {
            problem = "the list is not UTF-8";
            return false;
        }
        var lines = text.Split('\n');
        if (lines.Length < 2 || lines[0] != Header) { problem = "the list does not start with \"" + Header + "\""; return false; }
        var byName = new Dictionary<string, Entry>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length - 1; i++)
        {
            var line = lines[i];
            int a = line.IndexOf(' '), b = a < 0 ? -1 : line.IndexOf(' ', a + 1);
            if (a != 64 || b < 0 || !IsHex(line.AsSpan(0, 64))
                || !long.TryParse(line.AsSpan(a + 1, b - a - 1), NumberStyles.None, CultureInfo.InvariantCulture, out long size))
            {
                problem = "line " + (i + 1) + " of the list is malformed";
                return false;
            }
            string name = line[(b + 1)..];
            if (name.Length == 0 || name.Contains('\0') || name.Split('/').Contains("..") || name.StartsWith('/'))
            {
                problem = "line " + (i + 1) + " names an unsafe file";
                return false;
            }
            if (byName.Count >= MaxEntries || !byName.TryAdd(name, new Entry(name, line[..64], size)))
            {
                problem = "the list repeats " + name + " or holds too many entries";
                return false;
            }
        }
        if (lines[^1].Length != 0) { problem = "the list does not end with a line break"; return false; }
        list = new SignedFileList(byName);
        problem = "";
        return true;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>SHA-256 of a file as 64 lower-case hex digits.</summary>
    public static string Sha256OfFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
