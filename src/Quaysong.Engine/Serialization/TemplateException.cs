using System.Text;

namespace Quaysong.Engine.Serialization;

/// <summary>
/// A template, scene or data asset that cannot be read or built. The message names the document
/// (its asset name), the object path inside it, the component and the field.
/// </summary>
public sealed class TemplateException : AssetDecodeException
{
    public TemplateException(string documentKind, string assetName, string? objectPath, string? component, string? field, string problem, Exception? inner = null)
        : base(assetName, Compose(documentKind, assetName, objectPath, component, field, problem), inner)
    {
        DocumentKind = documentKind;
        ObjectPath = objectPath;
        Component = component;
        Field = field;
        Problem = problem;
    }

    /// <summary>"Template", "Scene", "Data asset" or "JSON".</summary>
    public string DocumentKind { get; }
    /// <summary>Slash path of the object inside the document ("" is a template's root); null outside trees.</summary>
    public string? ObjectPath { get; }
    public string? Component { get; }
    /// <summary>Field path inside the component or asset ("options[2].text").</summary>
    public string? Field { get; }
    public string Problem { get; }

    private static string Compose(string kind, string asset, string? path, string? component, string? field, string problem)
    {
        var sb = new StringBuilder();
        sb.Append(kind).Append(" \"").Append(asset).Append('"');
        if (path is not null) sb.Append(", object \"").Append(path).Append('"');
        if (component is not null) sb.Append(", component ").Append(component);
        if (!string.IsNullOrEmpty(field)) sb.Append(", field ").Append(field);
        sb.Append(": ").Append(problem);
        return sb.ToString();
    }
}

/// <summary>An asset whose bytes cannot be decoded (a corrupt image, a truncated sound, a bad document).</summary>
public class AssetDecodeException : Exception
{
    public AssetDecodeException(string assetName, string message, Exception? inner = null) : base(message, inner) => AssetName = assetName;

    public string AssetName { get; }
}
