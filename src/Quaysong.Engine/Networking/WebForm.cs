using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quaysong.Engine.Networking;

/// <summary>Fields and files of a multipart/form-data body, in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<Section> _sections = new();
    private readonly string _boundary = "----QuaysongForm" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    private sealed record Section(string Name, byte[] Content, string? FileName, string ContentType);

    public void AddField(string fieldName, string? value) =>
        _sections.Add(new Section(fieldName, Encoding.UTF8.GetBytes(value ?? ""), null, "text/plain; charset=utf-8"));

    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a file part; the file name defaults to the field name's "file.dat" form as browsers send it.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(contents);
        _sections.Add(new Section(fieldName, contents, fileName ?? "file.dat", mimeType ?? "application/octet-stream"));
    }

    public int Count => _sections.Count;

    public string boundary => _boundary;

    /// <summary>The Content-Type header value, boundary included.</summary>
    public string contentType => "multipart/form-data; boundary=" + _boundary;

    public Dictionary<string, string> headers => new() { ["Content-Type"] = contentType };

    /// <summary>The encoded body.</summary>
    public byte[] data
    {
        get
        {
            using var body = new MemoryStream();
            foreach (var s in _sections)
            {
                var head = new StringBuilder();
                head.Append("--").Append(_boundary).Append("\r\n");
                head.Append("Content-Disposition: form-data; name=\"").Append(Escape(s.Name)).Append('"');
                if (s.FileName is not null) head.Append("; filename=\"").Append(Escape(s.FileName)).Append('"');
                head.Append("\r\n");
                head.Append("Content-Type: ").Append(s.ContentType).Append("\r\n\r\n");
                body.Write(Encoding.UTF8.GetBytes(head.ToString()));
                body.Write(s.Content);
                body.Write("\r\n"u8);
            }
            body.Write(Encoding.ASCII.GetBytes("--" + _boundary + "--\r\n"));
            return body.ToArray();
        }
    }

    // Names travel inside a quoted header parameter: quotes and line breaks are percent-encoded as browsers do.
    private static string Escape(string value) =>
        value.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal);
}
