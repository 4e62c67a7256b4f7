/*
 * Holds the rig that the skeletal tests share, as JSON text, with helpers that build its texture
 * page and decode it. Rig turns the text into bytes and decodes them with a resolver that knows
 * one page, which the atlas finds under the name "page". Tests may pass their own text, name or
 * page instead.
 */
using System.Text;
using Quaysong.Engine.Serialization;
using Quaysong.Engine.Skeletal;

namespace Quaysong.Engine.Tests.Skeletal;

/// <summary>
/// A small rig: root → body (5 px up) → arm (10 px right of the body). The body wears a card,
/// the arm a mesh bent by both joints; motions turn the body, switch the arm's piece, reorder
/// drawing and raise cues.
/// </summary>
internal static class RigFixture
{
    /// <summary>
    /// The tests rely on these numbers and on the order of entries: joints are indexed root 0, body
    /// 1, arm 2, and mounts torso 0, arm 1. Weights are relative, so two joints at weight 1 count
    /// half each: at rest the middle limb vertex lies between (10, 5) and (12, 5), at (11, 5). An
    /// order key without a mount list restores the default order, and an empty piece name shows
    /// nothing.
    /// </summary>
    public const string Json = """
        {
          "pixelsPerUnit": 10,
          "mixes": [ { "from": "up", "to": "hold", "seconds": 0.2 } ],
          "atlas": { "page": "page", "regions": { "torso": [0, 0, 16, 32], "limb": [16, 0, 16, 8], "fist": [32, 0, 8, 8] } },
          "joints": [
            { "name": "root" },
            { "name": "body", "parent": "root", "at": [0, 5] },
            { "name": "arm", "parent": "body", "at": [10, 0] }
          ],
          "mounts": [
            { "name": "torso", "joint": "body", "piece": "torso" },
            { "name": "arm", "joint": "arm", "piece": "limb", "tint": "ff0000ff" }
          ],
          "outfits": {
            "default": {
              "torso": { "torso": { "size": [4, 2] } },
              "arm": {
                "limb": { "kind": "mesh", "uv": [0, 0, 1, 0, 1, 1],
                          "triangles": [0, 1, 2],
                          "weighted": [
                            [ { "joint": "body", "at": [0, 0], "weight": 1 } ],
                            [ { "joint": "body", "at": [10, 0], "weight": 1 }, { "joint": "arm", "at": [2, 0], "weight": 1 } ],
                            [ { "joint": "arm", "at": [4, 0], "weight": 1 } ] ] },
                "fist": { }
              }
            },
            "gold": { "torso": { "torso": { "picture": "fist" } } }
          },
          "motions": {
            "raise": { "joints": { "body": { "turn": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } } },
            "snap": { "joints": { "body": { "turn": [ { "time": 0, "value": 0, "ease": "constant" }, { "time": 1, "value": 90 } ] } } },
            "easeIn": { "joints": { "body": { "turn": [ { "time": 0, "value": 0, "ease": "curve", "curve": [0.6, 0, 1, 1] }, { "time": 1, "value": 90 } ] } } },
            "hold": { "length": 1, "joints": { "body": { "turn": [ { "time": 0, "value": 0 } ] } } },
            "up": { "length": 1, "joints": { "body": { "turn": [ { "time": 0, "value": 90 } ] } } },
            "swap": { "length": 2,
                      "mounts": { "arm": { "piece": [ { "time": 0, "name": "limb" }, { "time": 0.5, "name": "fist" }, { "time": 1, "name": "" } ] } },
                      "order": [ { "time": 0.5, "mounts": ["arm", "torso"] }, { "time": 1.5 } ] },
            "hit": { "length": 1, "cues": [ { "time": 0, "name": "start" }, { "time": 0.3, "name": "hit", "int": 2, "float": 0.5, "text": "x" } ] }
          }
        }
        """;

    /// <summary>
    /// The size matters to the atlas: the regions must fit inside 64×32, and texture coordinates
    /// are fractions of it, so the limb starts at 16 / 64 = 0.25.
    /// </summary>
    public static Texture2D Page() => new(64, 32) { name = "page" };

    /// <summary>
    /// Without a page argument a new one is made per call, so a test that compares textures must
    /// pass its own page or read the rig's.
    /// </summary>
    public static RigData Rig(string json = Json, string name = "hero", Texture2D? page = null)
        => RigData.Decode(Encoding.UTF8.GetBytes(json), name, AssetResolvers.FromAssets([page ?? Page()]));
}
