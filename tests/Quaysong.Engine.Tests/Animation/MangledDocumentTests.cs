/*
 * Feeds randomly damaged copies of one clip document and one graph document to their decoders.
 * Each round clones the good bytes, changes a few of them, sometimes cuts the end off, and decodes
 * the result. A successful decode and an AssetDecodeException naming the document both pass; any
 * other exception escapes the catch and fails the test.
 */
using System.Text;
using Quaysong.Engine.Animation;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Tests.Animation;

/// <summary>Clip and graph documents cut short or with bytes changed fail as decode errors, never as other exceptions.</summary>
public sealed class MangledDocumentTests
{
    private const string ClipJson = """
        { "length": 1, "curves": [
            { "path": "Body", "component": "Transform", "property": "localPosition.y", "keys": [ { "time": 0, "value": 0, "shape": "cubic", "in": 1, "out": 2 }, { "time": 1, "value": 3 } ] },
            { "component": "Image", "property": "sprite", "assets": [ { "time": 0, "name": "" } ] } ],
          "events": [ { "time": 0.5, "function": "OnHit", "parameter": "x" }, { "time": 0.7, "function": "OnStep", "parameter": 3 } ] }
        """;

    private const string GraphJson = """
        { "parameters": [ { "name": "go", "kind": "trigger" }, { "name": "n", "kind": "int", "default": 2 }, { "name": "b", "kind": "bool", "default": true } ],
          "layers": [ { "name": "Base", "weight": 1, "entry": "A", "states": [
              { "name": "A", "speed": 1, "loop": true, "transitions": [ { "to": "B", "exitTime": 0.5, "duration": 0.1, "when": [ { "parameter": "n", "test": "above", "value": 1 } ] } ] },
              { "name": "B", "loop": false } ],
            "fromAnyState": [ { "to": "A", "when": [ { "parameter": "go" }, { "parameter": "b", "test": "clear" } ] } ] } ] }
        """;

    [Theory]
    [InlineData(ClipJson, true)]
    [InlineData(GraphJson, false)]
    public void EveryMangledCopyFailsCleanlyOrDecodes(string json, bool clip)
    {
        var original = Encoding.UTF8.GetBytes(json);
        // The fixed seed gives the same sequence of edits on each run, so a failure can be
        // repeated.
        var random = new Random(1234);
        // These are characters JSON itself uses, so many damaged copies stay close to valid and
        // get past the first checks of the parser.
        byte[] alphabet = "{}[]\",:0123456789.-eE tfnul\\ax"u8.ToArray();
        for (int round = 0; round < 3000; round++)
        {
            var bytes = (byte[])original.Clone();
            // One to three edits are made; they may hit the same place or write the byte already
            // there, so a copy can still be good.
            int edits = 1 + random.Next(3);
            for (int e = 0; e < edits; e++) bytes[random.Next(bytes.Length)] = alphabet[random.Next(alphabet.Length)];
            // Every fifth copy is cut to between 0 and Length - 1 bytes, so an empty document can
            // occur.
            if (round % 5 == 0) bytes = bytes[..random.Next(bytes.Length)];
            try
            {
                if (clip) KeyframeClip.Decode(bytes, "mangled", AssetResolvers.None);
                else AnimatorGraph.Decode(bytes, "mangled", AssetResolvers.None);
            }
            catch (AssetDecodeException e)
            {
                Assert.Contains("\"mangled\"", e.Message);
            }
        }
    }
}
