/*
 * Turns shader text into a Shader and back, and supplies the helpers that Shader's constructor
 * uses. Parse walks the lines once, collecting tags and appending other lines to the current
 * stage, then constructs the Shader. That constructor calls back into Uniforms for each stage and
 * into ParseQueue for the "Queue" tag.
 */
using Quaysong.Engine.Serialization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quaysong.Engine;

/// <summary>
/// Reads the shader file format: directive lines "#tag Name Value", "#vertex" and "#fragment"
/// split one text file into its tag table and its two GLSL stages.
/// </summary>
public static partial class ShaderSourceParser
{
    /// <summary>
    /// Matches one declaration at the start of a line, skipping a precision word and an array size:
    /// "uniform highp vec4 _Tint[4];" yields type vec4 and name _Tint. A declaration listing
    /// several names does not match.
    /// </summary>
    [GeneratedRegex(@"^\s*uniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:\[[^\]]*\])?\s*;", RegexOptions.Multiline)]
    private static partial Regex UniformPattern();

    public static IEnumerable<ShaderUniform> Uniforms(string source)
    {
        foreach (Match m in UniformPattern().Matches(source))
            yield return new ShaderUniform(m.Groups[2].Value, m.Groups[1].Value);
    }

    /// <summary>Parses a shader file; throws <see cref="AssetDecodeException"/> naming the asset when a stage is missing.</summary>
    public static Shader Parse(string text, string name)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        var vertex = new StringBuilder();
        var fragment = new StringBuilder();
        // Null until the first stage directive, so text above it that is not a tag is dropped.
        StringBuilder? current = null;
        int vertexLine = 0, fragmentLine = 0;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // A final newline ends the last line rather than starting an empty one.
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        for (int i = 0; i < count; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            if (trimmed.StartsWith("#tag ", StringComparison.Ordinal))
            {
                // Splits at the first run of whitespace only, so a value may itself contain
                // spaces.
                var parts = trimmed[5..].Trim().Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) throw new AssetDecodeException(name, $"Shader \"{name}\" line {i + 1}: a tag needs a name and a value.");
                // A repeated tag overwrites the earlier value.
                tags[parts[0]] = parts[1].Trim();
                continue;
            }
            if (trimmed == "#vertex") { current = vertex; vertexLine = i + 2; continue; }
            if (trimmed == "#fragment") { current = fragment; fragmentLine = i + 2; continue; }
            current?.Append(line).Append('\n');
        }
        if (vertexLine == 0 || fragmentLine == 0)
            throw new AssetDecodeException(name, $"Shader \"{name}\" needs a #vertex and a #fragment section.");
        return new Shader(name, vertex.ToString(), fragment.ToString(), tags, vertexLine, fragmentLine);
    }

    /// <summary>Writes the format <see cref="Parse"/> reads.</summary>
    public static string Write(Shader shader)
    {
        var sb = new StringBuilder();
        // Sorted so that equal tags give the same text whatever order they were added in.
        foreach (var (k, v) in shader.Tags.OrderBy(t => t.Key, StringComparer.Ordinal)) sb.Append("#tag ").Append(k).Append(' ').Append(v).Append('\n');
        sb.Append("#vertex\n").Append(shader.VertexSource);
        // Without this newline "#fragment" would join the last vertex line and Parse would not
        // recognise it.
        if (!shader.VertexSource.EndsWith('\n')) sb.Append('\n');
        sb.Append("#fragment\n").Append(shader.FragmentSource);
        return sb.ToString();
    }

    /// <summary>
    /// "Transparent+10" gives 3000 + 10 = 3010 and "Geometry-100" gives 1900. An unknown name
    /// counts as the fallback, with any offset still added; an unreadable offset counts as 0.
    /// </summary>
    internal static int ParseQueue(string tag, int fallback)
    {
        if (string.IsNullOrWhiteSpace(tag)) return fallback;
        // Tried before looking for a sign, so that "-5" is the number itself and not an offset.
        if (int.TryParse(tag, out var n)) return n;
        int plus = tag.IndexOfAny(['+', '-']);
        string head = plus < 0 ? tag : tag[..plus];
        int offset = plus < 0 ? 0 : int.TryParse(tag[plus..], out var o) ? o : 0;
        int baseQueue = head.Trim() switch
        {
            "Background" => 1000,
            "Geometry" => 2000,
            "AlphaTest" => 2450,
            "Transparent" => 3000,
            "Overlay" => 4000,
            _ => fallback,
        };
        return baseQueue + offset;
    }
}
