/*
 * Turns a rig's JSON bytes into a RigData, stopping at the first fault. Decode reads the sections
 * in dependency order: joints, mounts, atlas, outfits, motions, then mixes, since later sections
 * refer by name to entries read before them. Names of joints and mounts become array indices on
 * the way, so the finished pieces and channels carry numbers. The class keeps no state: its static
 * methods pass along one AssetJson, which makes the errors, and a place string that grows with the
 * nesting. Channels, draw orders and cues all take their timing from Keys, and number arrays all
 * end in Numbers.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quaysong.Engine.Animation;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Skeletal;

/// <summary>
/// Reads a rig document. Every fault — bad JSON, a joint, mount, piece or picture that does not
/// exist, keys out of time order, a mesh whose triangles name missing vertices — is an
/// <see cref="AssetDecodeException"/> whose message names the asset and the place ("motions.walk.joints.arm.turn[2]: ...").
/// </summary>
internal static class RigDecoder
{
    /// <summary>
    /// Reached through RigData.Decode. Nothing is returned until every section has passed its
    /// checks, so a caller gets a whole rig or an exception. The resolver is used only to find the
    /// atlas page.
    /// </summary>
    public static RigData Decode(byte[] utf8, string name, IAssetResolver resolver)
    {
        var json = new AssetJson("rig", name);
        // The parsed document lives only as long as this call. JsonElements can't be read after it
        // is disposed, so every value has to be copied into arrays, strings or structs before the
        // return.
        using var doc = json.Parse(utf8);
        var root = json.Object(doc.RootElement, "");

        float ppu = json.Number(root, "pixelsPerUnit", "", 100f);
        if (ppu <= 0f) throw json.Fail("pixelsPerUnit", $"{ppu} must be above 0");

        var joints = ReadJoints(json, root);
        // Ordinal comparison makes names case-sensitive: "Arm" and "arm" are two joints.
        // ToDictionary would throw its own exception on a repeated name, but ReadJoints has
        // already rejected those with a place.
        var jointIndex = joints.ToDictionary(j => j.Name, j => j.Index, StringComparer.Ordinal);
        var mounts = ReadMounts(json, root, jointIndex);
        var mountIndex = mounts.ToDictionary(m => m.Name, m => m.Index, StringComparer.Ordinal);

        // Must come before the outfits, because each piece takes its RigRegion from this table as
        // it is read.
        var (page, pageName, regions) = ReadAtlas(json, root, resolver);
        var outfits = ReadOutfits(json, root, mountIndex, jointIndex, regions);
        // Rest pieces can't be checked while mounts are read, because outfits need the mount
        // indices first. The check is made here, once both exist.
        foreach (var m in mounts)
        {
            if (m.RestPiece is null) continue;
            var dflt = outfits.FirstOrDefault(o => o.Name == RigData.DefaultOutfitName);
            // A rest piece passes if at least one outfit has it for that mount; it need not be the
            // default outfit. With no outfits at all, All is true on the empty list, so any named
            // rest piece fails.
            if (dflt?.Find(m.Index, m.RestPiece) is null && outfits.All(o => o.Find(m.Index, m.RestPiece) is null))
                throw json.Fail($"mounts[{m.Index}].piece", $"no outfit has a piece \"{m.RestPiece}\" for the mount \"{m.Name}\"");
        }
        var motions = ReadMotions(json, root, jointIndex, mountIndex, mounts.Length, outfits);
        float defaultMix = json.Number(root, "defaultMix", "", 0f);
        if (defaultMix < 0f) throw json.Fail("defaultMix", $"{defaultMix} is negative");
        var mixes = new Dictionary<(string, string), float>();
        int i = 0;
        // Runs after the motions because both ends of a mix must name one of them.
        foreach (var m in json.Array(root, "mixes", ""))
        {
            var place = AssetJson.Index("", "mixes", i++);
            json.Object(m, place);
            var from = json.Text(m, "from", place);
            var to = json.Text(m, "to", place);
            foreach (var (key, motion) in new[] { ("from", from), ("to", to) })
                if (!motions.Any(x => x.Name == motion)) throw json.Fail(AssetJson.Join(place, key), $"no motion is called \"{motion}\"");
            float seconds = json.Number(m, "seconds", place);
            if (seconds < 0f) throw json.Fail(AssetJson.Join(place, "seconds"), $"{seconds} is negative");
            // The key is an ordered pair, so walk to run and run to walk are separate entries. If
            // a pair is listed twice, the last one counts.
            mixes[(from, to)] = seconds;
        }
        // The list of outfits may lack one called "default"; the RigData constructor then adds an
        // empty one. The utf8 array itself is handed over, not a copy, and is what Encode gives
        // back, so it must not be changed afterwards.
        return new RigData(name, joints, mounts, outfits, motions, page, pageName, ppu, utf8, mixes, defaultMix);
    }

    /// <summary>
    /// Builds the joints in document order, with each joint's index equal to its place in the
    /// array. Since a parent must be listed earlier, every parent index is below its child's, which
    /// rules out cycles and lets a single forward pass meet parents first.
    /// </summary>
    private static RigJoint[] ReadJoints(AssetJson json, JsonElement root)
    {
        var list = new List<RigJoint>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        foreach (var j in json.Array(root, "joints", "", required: true))
        {
            var place = AssetJson.Index("", "joints", i);
            json.Object(j, place);
            var jn = json.Text(j, "name", place);
            if (jn.Length == 0) throw json.Fail(place, "\"name\" is empty");
            if (seen.ContainsKey(jn)) throw json.Fail(place, $"a second joint is called \"{jn}\"");
            // Stays -1 only for the joint without a parent.
            int parent = -1;
            var pn = json.Text(j, "parent", place, "");
            // The joint itself is not in the table yet, so naming itself as parent fails here too.
            // The first joint can't name a parent either, as the table is still empty.
            if (pn.Length > 0 && !seen.TryGetValue(pn, out parent))
                throw json.Fail(AssetJson.Join(place, "parent"), $"no joint \"{pn}\" is listed before it");
            // Together with the parent check this gives exactly one root, at index 0.
            if (pn.Length == 0 && i > 0) throw json.Fail(place, "only the first joint may have no parent");
            list.Add(new RigJoint(i, jn, parent, Pair(json, j, "at", place, Vector2.Zero), json.Number(j, "turn", place, 0f), Pair(json, j, "stretch", place, Vector2.One)));
            // Registered last, so only joints after this one can use it as a parent. For example,
            // with "hip" at 0 and "arm" at 1, a third joint with parent "arm" gets parent 1.
            seen[jn] = i++;
        }
        if (list.Count == 0) throw json.Fail("joints", "a rig needs at least one joint");
        return list.ToArray();
    }

    /// <summary>
    /// Mount indices follow document order. Pieces, mount channels and draw orders refer to mounts
    /// by these numbers.
    /// </summary>
    private static RigMount[] ReadMounts(AssetJson json, JsonElement root, Dictionary<string, int> joints)
    {
        var list = new List<RigMount>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var m in json.Array(root, "mounts", ""))
        {
            var place = AssetJson.Index("", "mounts", i);
            json.Object(m, place);
            var mn = json.Text(m, "name", place);
            if (mn.Length == 0) throw json.Fail(place, "\"name\" is empty");
            if (!seen.Add(mn)) throw json.Fail(place, $"a second mount is called \"{mn}\"");
            var jn = json.Text(m, "joint", place);
            if (!joints.TryGetValue(jn, out int joint)) throw json.Fail(AssetJson.Join(place, "joint"), $"no joint is called \"{jn}\"");
            var piece = json.Text(m, "piece", place, "");
            // An empty or absent piece name becomes null, which Decode skips when it checks rest
            // pieces. The tint falls back to white.
            list.Add(new RigMount(i++, mn, joint, ColorOf(json, m, "tint", place, Color.white), piece.Length == 0 ? null : piece));
        }
        return list.ToArray();
    }

    private static (Texture2D? Page, string PageName, Dictionary<string, RigRegion> Regions) ReadAtlas(AssetJson json, JsonElement root, IAssetResolver resolver)
    {
        var regions = new Dictionary<string, RigRegion>(StringComparer.Ordinal);
        // A rig without an atlas is valid: it gets no page and an empty region table, which
        // ReadPiece treats as a case of its own.
        if (!root.TryGetProperty("atlas", out var atlas) || atlas.ValueKind == JsonValueKind.Null) return (null, "", regions);
        json.Object(atlas, "atlas");
        var pageName = json.Text(atlas, "page", "atlas");
        // An asset of another type turns into null through the cast and fails like a missing one.
        var page = resolver.ResolveAsset(pageName, typeof(Texture2D)) as Texture2D;
        if (page is null) throw json.Fail("atlas.page", $"no texture is called \"{pageName}\"");
        if (atlas.TryGetProperty("regions", out var rs) && rs.ValueKind != JsonValueKind.Null)
        {
            json.Object(rs, "atlas.regions");
            foreach (var r in rs.EnumerateObject())
            {
                var place = "atlas.regions." + r.Name;
                if (r.Value.ValueKind != JsonValueKind.Array || r.Value.GetArrayLength() != 4) throw json.Fail(place, "must be [x, y, width, height]");
                var v = Numbers(json, r.Value, place);
                // Edges may touch the page border: on a page 64 wide, x 10 with width 54 ends at
                // 64 and passes, while width 55 fails. Zero width or height is rejected.
                if (v[0] < 0 || v[1] < 0 || v[2] <= 0 || v[3] <= 0 || v[0] + v[2] > page.width || v[1] + v[3] > page.height)
                    throw json.Fail(place, $"the rectangle lies outside the {page.width}x{page.height} page");
                regions[r.Name] = new RigRegion(r.Name, v[0], v[1], v[2], v[3]);
            }
        }
        return (page, pageName, regions);
    }

    /// <summary>
    /// Reads three levels of nested objects: outfit name, mount name, piece name. The property
    /// names are themselves the names, so one mount can hold several pieces within an outfit.
    /// </summary>
    private static List<RigOutfit> ReadOutfits(AssetJson json, JsonElement root, Dictionary<string, int> mounts, Dictionary<string, int> joints, Dictionary<string, RigRegion> regions)
    {
        var outfits = new List<RigOutfit>();
        if (!root.TryGetProperty("outfits", out var all) || all.ValueKind == JsonValueKind.Null) return outfits;
        json.Object(all, "outfits");
        foreach (var o in all.EnumerateObject())
        {
            var oplace = "outfits." + o.Name;
            json.Object(o.Value, oplace);
            var outfit = new RigOutfit(o.Name);
            foreach (var m in o.Value.EnumerateObject())
            {
                var mplace = oplace + "." + m.Name;
                // The piece is stored under the mount's index, the same number Find is later asked
                // for.
                if (!mounts.TryGetValue(m.Name, out int mount)) throw json.Fail(mplace, $"no mount is called \"{m.Name}\"");
                json.Object(m.Value, mplace);
                foreach (var p in m.Value.EnumerateObject())
                    outfit.Add(mount, ReadPiece(json, p.Name, json.Object(p.Value, mplace + "." + p.Name), mplace + "." + p.Name, joints, regions));
            }
            outfits.Add(outfit);
        }
        return outfits;
    }

    private static RigPiece ReadPiece(AssetJson json, string pieceName, JsonElement p, string place, Dictionary<string, int> joints, Dictionary<string, RigRegion> regions)
    {
        // The picture defaults to the piece's own name, so "picture" is needed only when the two
        // differ.
        var picture = json.Text(p, "picture", place, pieceName);
        RigRegion region;
        // With no regions there is nothing to check the picture against, so any name is accepted
        // and gets a 1 by 1 region at the origin.
        if (regions.Count == 0) region = new RigRegion(picture, 0, 0, 1, 1);
        else if (!regions.TryGetValue(picture, out region)) throw json.Fail(AssetJson.Join(place, "picture"), $"the atlas has no picture \"{picture}\"");
        var kind = json.Text(p, "kind", place, "card");
        switch (kind)
        {
            case "card":
                // A card without a size takes that of its region: a 32 by 48 region gives a 32 by
                // 48 card, and a rig without regions gives 1 by 1.
                var size = Pair(json, p, "size", place, new Vector2(region.Width, region.Height));
                return new CardPiece(pieceName, region, Pair(json, p, "at", place, Vector2.Zero), json.Number(p, "turn", place, 0f), Pair(json, p, "stretch", place, Vector2.One), size);
            case "mesh":
                return ReadMesh(json, pieceName, p, place, joints, region);
            default:
                throw json.Fail(AssetJson.Join(place, "kind"), $"\"{kind}\" is not card or mesh");
        }
    }

    /// <summary>
    /// The number of u, v pairs sets the vertex count n. Triangles, points and weighted vertices
    /// are all checked against it, so the texture coordinates have to be read first.
    /// </summary>
    private static MeshPiece ReadMesh(AssetJson json, string pieceName, JsonElement p, string place, Dictionary<string, int> joints, RigRegion region)
    {
        var uvFlat = NumberArray(json, p, "uv", place);
        if (uvFlat.Length == 0 || uvFlat.Length % 2 != 0) throw json.Fail(AssetJson.Join(place, "uv"), "needs u, v pairs");
        var uv = new Vector2[uvFlat.Length / 2];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(uvFlat[2 * i], uvFlat[2 * i + 1]);
        int n = uv.Length;

        var triFlat = NumberArray(json, p, "triangles", place);
        if (triFlat.Length == 0 || triFlat.Length % 3 != 0) throw json.Fail(AssetJson.Join(place, "triangles"), "needs whole triangles of three vertex indices");
        var tris = new int[triFlat.Length];
        for (int i = 0; i < tris.Length; i++)
        {
            float t = triFlat[i];
            // Indices arrive as floats, so fractions are rejected before the cast. With 4
            // vertices, 0 to 3 pass, while 3.5, -1 and 4 fail.
            if (t != MathF.Floor(t) || t < 0 || t >= n) throw json.Fail(AssetJson.Index(place, "triangles", i), $"{t} is not a vertex of the {n}");
            tris[i] = (int)t;
        }

        bool hasPoints = p.TryGetProperty("points", out _), hasWeights = p.TryGetProperty("weighted", out _);
        // Equal flags mean both or neither were given. A property set to null still counts as
        // given here, and the read that follows then deals with it.
        if (hasPoints == hasWeights) throw json.Fail(place, "a mesh needs either \"points\" or \"weighted\"");
        if (hasPoints)
        {
            var flat = NumberArray(json, p, "points", place);
            if (flat.Length != n * 2) throw json.Fail(AssetJson.Join(place, "points"), $"{flat.Length / 2} points for {n} texture coordinates");
            var pts = new Vector2[n];
            for (int i = 0; i < n; i++) pts[i] = new Vector2(flat[2 * i], flat[2 * i + 1]);
            return new MeshPiece(pieceName, region, uv, tris, pts, null);
        }
        // A weighted mesh has no points of its own: each vertex lists joints, each with a weight
        // and its own "at" position. MeshPiece gets null for whichever of the two forms is not
        // used.
        var weighted = new JointWeight[n][];
        int v = 0;
        foreach (var vert in json.Array(p, "weighted", place))
        {
            var vplace = AssetJson.Index(place, "weighted", v);
            // Checked before the vertex is read, so v can't run past the end of the array. Too few
            // vertices are caught after the loop.
            if (v >= n) throw json.Fail(vplace, $"more weighted vertices than the {n} texture coordinates");
            if (vert.ValueKind != JsonValueKind.Array || vert.GetArrayLength() == 0) throw json.Fail(vplace, "must list the joints carrying the vertex");
            var shares = new JointWeight[vert.GetArrayLength()];
            int k = 0;
            float total = 0f;
            foreach (var s in vert.EnumerateArray())
            {
                var splace = vplace + "[" + k + "]";
                json.Object(s, splace);
                var jn = json.Text(s, "joint", splace);
                if (!joints.TryGetValue(jn, out int joint)) throw json.Fail(AssetJson.Join(splace, "joint"), $"no joint is called \"{jn}\"");
                float w = json.Number(s, "weight", splace);
                if (w < 0f) throw json.Fail(AssetJson.Join(splace, "weight"), $"{w} is negative");
                total += w;
                shares[k++] = new JointWeight(joint, Pair(json, s, "at", splace, Vector2.Zero), w);
            }
            // Negative weights were refused above, so the total is 0 only when all of them are.
            // This must come before the division below. Weights 1 and 3 total 4 and become 0.25
            // and 0.75; a single weight of 5 becomes 1.
            if (total <= 0f) throw json.Fail(vplace, "the weights add up to 0");
            // Normalised here so drawing never divides.
            for (int i = 0; i < shares.Length; i++) shares[i] = shares[i] with { Weight = shares[i].Weight / total };
            weighted[v++] = shares;
        }
        if (v != n) throw json.Fail(AssetJson.Join(place, "weighted"), $"{v} weighted vertices for {n} texture coordinates");
        return new MeshPiece(pieceName, region, uv, tris, null, weighted);
    }

    /// <summary>
    /// Builds one channel for each keyed property, in document order within joints and then mounts,
    /// followed by the draw order. The ToArray calls read the key values at once, so a bad value
    /// fails here, while the document is still open.
    /// </summary>
    private static List<RigMotion> ReadMotions(AssetJson json, JsonElement root, Dictionary<string, int> joints, Dictionary<string, int> mounts, int mountCount, List<RigOutfit> outfits)
    {
        var motions = new List<RigMotion>();
        if (!root.TryGetProperty("motions", out var all) || all.ValueKind == JsonValueKind.Null) return motions;
        json.Object(all, "motions");
        foreach (var mo in all.EnumerateObject())
        {
            var place = "motions." + mo.Name;
            var m = json.Object(mo.Value, place);
            var channels = new List<MotionChannel>();
            if (m.TryGetProperty("joints", out var js) && js.ValueKind != JsonValueKind.Null)
            {
                json.Object(js, place + ".joints");
                foreach (var j in js.EnumerateObject())
                {
                    var jplace = place + ".joints." + j.Name;
                    if (!joints.TryGetValue(j.Name, out int joint)) throw json.Fail(jplace, $"no joint is called \"{j.Name}\"");
                    json.Object(j.Value, jplace);
                    foreach (var c in j.Value.EnumerateObject())
                    {
                        var cplace = jplace + "." + c.Name;
                        switch (c.Name)
                        {
                            // A turn key has no default for "value". Move and stretch keys may
                            // leave out x or y, which then count as 0 for a move and 1 for a
                            // stretch, the same defaults as the joint's own "at" and "stretch".
                            case "turn":
                                { var (t, e, keys) = Keys(json, c.Value, cplace); channels.Add(new JointTurnChannel(joint, t, e, keys.Select(k => json.Number(k.Key, "value", k.Place)).ToArray())); break; }
                            case "move":
                                { var (t, e, keys) = Keys(json, c.Value, cplace); channels.Add(new JointMoveChannel(joint, t, e, keys.Select(k => XY(json, k.Key, k.Place, 0f)).ToArray())); break; }
                            case "stretch":
                                { var (t, e, keys) = Keys(json, c.Value, cplace); channels.Add(new JointStretchChannel(joint, t, e, keys.Select(k => XY(json, k.Key, k.Place, 1f)).ToArray())); break; }
                            // An unknown name is a fault, so a misspelt channel can't vanish
                            // unnoticed. A new kind of joint channel needs a case above.
                            default: throw json.Fail(cplace, "a joint is keyed by turn, move or stretch");
                        }
                    }
                }
            }
            if (m.TryGetProperty("mounts", out var ms) && ms.ValueKind != JsonValueKind.Null)
            {
                json.Object(ms, place + ".mounts");
                foreach (var s in ms.EnumerateObject())
                {
                    var splace = place + ".mounts." + s.Name;
                    if (!mounts.TryGetValue(s.Name, out int mount)) throw json.Fail(splace, $"no mount is called \"{s.Name}\"");
                    json.Object(s.Value, splace);
                    foreach (var c in s.Value.EnumerateObject())
                    {
                        var cplace = splace + "." + c.Name;
                        switch (c.Name)
                        {
                            // No fallback colour is passed, so an empty "color" fails instead of
                            // turning white.
                            case "tint":
                                { var (t, e, keys) = Keys(json, c.Value, cplace); channels.Add(new MountTintChannel(mount, t, e, keys.Select(k => { var col = ColorOf(json, k.Key, "color", k.Place, null); return new Vector4(col.r, col.g, col.b, col.a); }).ToArray())); break; }
                            case "piece":
                                {
                                    // Eases are dropped because names can't be blended, though
                                    // Keys still checks them.
                                    var (t, _, keys) = Keys(json, c.Value, cplace);
                                    var names = keys.Select(k =>
                                    {
                                        var pn = json.Text(k.Key, "name", k.Place, "");
                                        // An empty or absent name is kept as a null entry and
                                        // needs no matching piece.
                                        if (pn.Length == 0) return null;
                                        if (outfits.All(o => o.Find(mount, pn) is null)) throw json.Fail(AssetJson.Join(k.Place, "name"), $"no outfit has a piece \"{pn}\" for the mount \"{s.Name}\"");
                                        return pn;
                                    }).ToArray();
                                    channels.Add(new MountPieceChannel(mount, t, names));
                                    break;
                                }
                            default: throw json.Fail(cplace, "a mount is keyed by tint or piece");
                        }
                    }
                }
            }
            if (m.TryGetProperty("order", out var order) && order.ValueKind != JsonValueKind.Null)
            {
                // Order keys carry no ease into the channel, as with piece keys.
                var (t, _, keys) = Keys(json, order, place + ".order");
                var orders = keys.Select(k => ReadOrder(json, k.Key, k.Place, mounts, mountCount)).ToArray();
                channels.Add(new DrawOrderChannel(t, orders));
            }
            var cues = new List<MotionCue>();
            if (m.TryGetProperty("cues", out var cs) && cs.ValueKind != JsonValueKind.Null)
            {
                // Keys refuses an empty array, so a motion without cues must leave "cues" out or
                // set it to null. The times run parallel to the keys, hence the shared index
                // below.
                var (t, _, keys) = Keys(json, cs, place + ".cues");
                for (int i = 0; i < keys.Length; i++)
                {
                    var (k, kp) = keys[i];
                    var cn = json.Text(k, "name", kp);
                    if (cn.Length == 0) throw json.Fail(kp, "\"name\" is empty");
                    float f = json.Number(k, "float", kp, 0f);
                    float iv = json.Number(k, "int", kp, 0f);
                    // The number is read as a float, so 2.5 has to be refused here. The size
                    // limit, about half the int range, keeps the cast below from overflowing.
                    if (iv != MathF.Floor(iv) || MathF.Abs(iv) > int.MaxValue / 2) throw json.Fail(AssetJson.Join(kp, "int"), $"{iv} is not a whole number");
                    cues.Add(new MotionCue(t[i], cn, (int)iv, f, json.Text(k, "text", kp, "")));
                }
            }
            // The default length is the latest time of any channel or cue: a channel ending at 0.8
            // and a cue at 1.2 give 1.2. A motion with neither gets 0. A given length may be
            // shorter than its keys; only a negative one is refused.
            float last = 0f;
            foreach (var c in channels) last = Math.Max(last, c.LastTime);
            foreach (var c in cues) last = Math.Max(last, c.Time);
            float length = json.Number(m, "length", place, last);
            if (length < 0f) throw json.Fail(place + ".length", $"{length} is negative");
            motions.Add(new RigMotion(mo.Name, length, channels.ToArray(), cues.ToArray()));
        }
        return motions;
    }

    /// <summary>
    /// Gives mount indices in drawing order, or null for a key without "mounts". With body 0 and
    /// arm 1, the list ["arm", "body"] gives [1, 0].
    /// </summary>
    private static int[]? ReadOrder(AssetJson json, JsonElement key, string place, Dictionary<string, int> mounts, int mountCount)
    {
        if (!key.TryGetProperty("mounts", out var list) || list.ValueKind == JsonValueKind.Null) return null;
        if (list.ValueKind != JsonValueKind.Array) throw json.Fail(AssetJson.Join(place, "mounts"), "must list every mount in drawing order");
        var order = new List<int>();
        var seen = new HashSet<int>();
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var ip = AssetJson.Index(place, "mounts", i++);
            if (e.ValueKind != JsonValueKind.String) throw json.Fail(ip, "must be a mount's name");
            var mn = e.GetString()!;
            if (!mounts.TryGetValue(mn, out int m)) throw json.Fail(ip, $"no mount is called \"{mn}\"");
            if (!seen.Add(m)) throw json.Fail(ip, $"the mount \"{mn}\" is listed twice");
            order.Add(m);
        }
        // Unknown and repeated names have already failed, so a matching count proves that the list
        // holds every mount exactly once.
        if (order.Count != mountCount) throw json.Fail(AssetJson.Join(place, "mounts"), $"lists {order.Count} of the {mountCount} mounts; a draw order names them all");
        return order.ToArray();
    }

    /// <summary>The keys of one channel: times rising (equal allowed), their eases, and each key's element with its place.</summary>
    private static (float[] Times, KeyEase[] Eases, (JsonElement Key, string Place)[] Keys) Keys(AssetJson json, JsonElement arr, string place)
    {
        // The three arrays returned have equal length and share an index. At least one key is
        // guaranteed.
        if (arr.ValueKind != JsonValueKind.Array) throw json.Fail(place, "must be an array of keys");
        int n = arr.GetArrayLength();
        if (n == 0) throw json.Fail(place, "has no keys");
        var times = new float[n];
        var eases = new KeyEase[n];
        var keys = new (JsonElement, string)[n];
        int i = 0;
        foreach (var k in arr.EnumerateArray())
        {
            var kp = place + "[" + i + "]";
            json.Object(k, kp);
            float t = json.Number(k, "time", kp, 0f);
            if (t < 0f) throw json.Fail(AssetJson.Join(kp, "time"), $"{t} is negative");
            // Times 0, 0.5, 0.5 pass; 0.5 then 0.4 fails. An absent time counts as 0, so a key may
            // leave it out only while those before it are also at 0.
            if (i > 0 && t < times[i - 1]) throw json.Fail(AssetJson.Join(kp, "time"), $"{t} comes before the previous key's {times[i - 1]}");
            times[i] = t;
            eases[i] = EaseOf(json, k, kp);
            // The place travels with the element because callers read the key's own values later
            // and need it for their errors.
            keys[i] = (k, kp);
            i++;
        }
        return (times, eases, keys);
    }

    private static KeyEase EaseOf(AssetJson json, JsonElement k, string place)
    {
        var kind = json.Text(k, "ease", place, "linear");
        switch (kind)
        {
            case "linear": return KeyEase.Linear;
            case "constant": return KeyEase.Constant;
            case "curve":
                if (!k.TryGetProperty("curve", out var c) || c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 4)
                    throw json.Fail(AssetJson.Join(place, "curve"), "a curve needs [x1, y1, x2, y2]");
                var v = Numbers(json, c, AssetJson.Join(place, "curve"));
                // Only x1 and x2 are bounded; y1 and y2 need only be finite. [0.3, -0.2, 0.7, 1.4]
                // passes and [1.2, 0, 0.5, 1] fails.
                if (v[0] is < 0 or > 1 || v[2] is < 0 or > 1) throw json.Fail(AssetJson.Join(place, "curve"), "the control points' x must lie within 0..1");
                return new KeyEase(KeyEaseKind.Curve, v[0], v[1], v[2], v[3]);
            default:
                throw json.Fail(AssetJson.Join(place, "ease"), $"\"{kind}\" is not linear, constant or curve");
        }
    }

    private static Vector2 XY(AssetJson json, JsonElement k, string place, float fallback)
        => new(json.Number(k, "x", place, fallback), json.Number(k, "y", place, fallback));

    private static Vector2 Pair(AssetJson json, JsonElement parent, string name, string place, Vector2 fallback)
    {
        // Null counts as absent. Anything else must be a full pair, so one number can't stand for
        // both axes.
        if (!parent.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return fallback;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw json.Fail(AssetJson.Join(place, name), "must be [x, y]");
        var v = Numbers(json, e, AssetJson.Join(place, name));
        return new Vector2(v[0], v[1]);
    }

    /// <summary>
    /// For arrays that must be present. An empty array passes here, so callers check the length
    /// themselves.
    /// </summary>
    private static float[] NumberArray(AssetJson json, JsonElement parent, string name, string place)
    {
        if (!parent.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) throw json.Fail(place, $"\"{name}\" is missing");
        if (e.ValueKind != JsonValueKind.Array) throw json.Fail(AssetJson.Join(place, name), "must be an array of numbers");
        return Numbers(json, e, AssetJson.Join(place, name));
    }

    /// <summary>
    /// The caller must already know that the element is an array, since GetArrayLength throws its
    /// own exception on any other kind.
    /// </summary>
    private static float[] Numbers(AssetJson json, JsonElement arr, string place)
    {
        var v = new float[arr.GetArrayLength()];
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            // The value is tested again as a float because a finite double can be too large for
            // one: 1e39 would become infinity. Later range checks can therefore ignore NaN and
            // infinity.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || !float.IsFinite((float)d))
                throw json.Fail(place + "[" + i + "]", "must be a finite number");
            v[i++] = (float)d;
        }
        return v;
    }

    /// <summary>"rrggbbaa" or "rrggbb" hex.</summary>
    private static Color ColorOf(AssetJson json, JsonElement parent, string name, string place, Color? fallback)
    {
        // With a fallback, an absent colour reads as empty text and gives the fallback. Without
        // one, empty text goes on to the length check and fails.
        var text = json.Text(parent, name, place, fallback is null ? null : "");
        if (text.Length == 0 && fallback is { } f) return f;
        if ((text.Length != 8 && text.Length != 6) || !uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw json.Fail(AssetJson.Join(place, name), $"\"{text}\" is not a colour (rrggbbaa)");
        // Six digits get an opaque alpha appended: "ff8000" becomes ff8000ff, which gives red 1,
        // green 128/255 or about 0.5, blue 0 and alpha 1.
        if (text.Length == 6) v = (v << 8) | 0xff;
        return new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
    }
}
