using Quaysong.Engine.Serialization;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quaysong.Engine;

/// <summary>
/// The mesh file: UTF-8 text, one record a line, "#" starts a comment. "v x y z" a vertex,
/// "n x y z" its normal, "t u v" its texture coordinate, "c r g b a" its colour (0..1), in vertex
/// order; "f a b c" a triangle of 0-based vertex indices, counter-clockwise seen from the front.
/// Normals, coordinates and colours are optional but, when present, one per vertex.
/// </summary>
public static class MeshFormat
{
    /// <summary>At most this many vertices or triangles; a longer file is refused rather than filling memory.</summary>
    public const int MaxRecords = 4 * 1024 * 1024;

    public static Mesh Read(byte[] data, string name)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var c = new List<Color>();
        var f = new List<int>();
        var text = Encoding.UTF8.GetString(data);
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v": v.Add(Vec3(parts, name, lineNo)); break;
                case "n": n.Add(Vec3(parts, name, lineNo)); break;
                case "t": { var x = Floats(parts, 2, name, lineNo); t.Add(new Vector2(x[0], x[1])); break; }
                case "c": { var x = Floats(parts, 4, name, lineNo); c.Add(new Color(x[0], x[1], x[2], x[3])); break; }
                case "f":
                    if (parts.Length != 4) throw Fail(name, lineNo, "a triangle needs three indices");
                    for (int k = 1; k < 4; k++)
                    {
                        if (!int.TryParse(parts[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out var idx) || idx < 0)
                            throw Fail(name, lineNo, $"\"{parts[k]}\" is not a vertex index");
                        f.Add(idx);
                    }
                    break;
                default: throw Fail(name, lineNo, $"unknown record \"{parts[0]}\"");
            }
            if (v.Count > MaxRecords || f.Count > MaxRecords * 3) throw Fail(name, lineNo, $"more than {MaxRecords} records");
        }
        CheckCount(name, "normals", n.Count, v.Count);
        CheckCount(name, "texture coordinates", t.Count, v.Count);
        CheckCount(name, "colours", c.Count, v.Count);
        // Out-of-range indices are kept as written: drawing drops those triangles and says so.
        return new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), uv = t.ToArray(), colors = c.ToArray(), triangles = f.ToArray() };
    }

    public static byte[] Write(Mesh mesh)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append("# mesh ").Append(mesh.name).Append('\n');
        foreach (var p in mesh.vertices) sb.Append(inv, $"v {p.X:R} {p.Y:R} {p.Z:R}\n");
        foreach (var p in mesh.normals) sb.Append(inv, $"n {p.X:R} {p.Y:R} {p.Z:R}\n");
        foreach (var p in mesh.uv) sb.Append(inv, $"t {p.X:R} {p.Y:R}\n");
        foreach (var p in mesh.colors) sb.Append(inv, $"c {p.r:R} {p.g:R} {p.b:R} {p.a:R}\n");
        var tr = mesh.triangles;
        for (int i = 0; i + 2 < tr.Length; i += 3) sb.Append(inv, $"f {tr[i]} {tr[i + 1]} {tr[i + 2]}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static void CheckCount(string name, string what, int count, int vertices)
    {
        if (count != 0 && count != vertices)
            throw new AssetDecodeException(name, $"Mesh \"{name}\": {count} {what} for {vertices} vertices.");
    }

    private static Vector3 Vec3(string[] parts, string name, int line)
    {
        var x = Floats(parts, 3, name, line);
        return new Vector3(x[0], x[1], x[2]);
    }

    private static float[] Floats(string[] parts, int count, string name, int line)
    {
        if (parts.Length != count + 1) throw Fail(name, line, $"\"{parts[0]}\" needs {count} numbers");
        var r = new float[count];
        for (int i = 0; i < count; i++)
            if (!float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]) || !float.IsFinite(r[i]))
                throw Fail(name, line, $"\"{parts[i + 1]}\" is not a number");
        return r;
    }

    private static AssetDecodeException Fail(string name, int line, string what) => new(name, $"Mesh \"{name}\" line {line}: {what}.");
}
