using System.Text.Json.Nodes;
using Rampart.Engine.Rendering;
using Rampart.Engine.Skeletal;

namespace Rampart.Engine.Tests.Skeletal;

/// <summary>Small hand-made skeleton files: a two-bone arm with a swing, and builders for one-feature files.</summary>
internal static class SkeletonFixtures
{
    /// <summary>Root at (100, 200) turning to 90° over one second; a forearm at x 50, 30°, sliding 10 along x; event "half" at 0.5 s.</summary>
    public const string Swing = """
        {"version":"5.5","name":"demo","frameRate":20,"armature":[{"name":"arm","frameRate":20,
         "bone":[{"name":"root","transform":{"x":100,"y":200}},
          {"name":"fore","parent":"root","length":80,"transform":{"x":50,"skX":30,"skY":30}}],
         "slot":[{"name":"fore","parent":"fore"}],
         "skin":[{"slot":[{"name":"fore","display":[{"name":"fore_img","transform":{"x":40}}]}]}],
         "animation":[{"name":"swing","duration":20,"playTimes":0,
          "frame":[{"duration":10},{"duration":10,"event":"half"}],
          "bone":[{"name":"root","rotateFrame":[{"duration":20,"tweenEasing":0},{"duration":0,"rotate":90}]},
           {"name":"fore","translateFrame":[{"duration":20,"tweenEasing":0},{"duration":0,"x":10}]}]}]}]}
        """;

    public const string SwingAtlas = """
        {"name":"demo","imagePath":"demo_tex.png","width":64,"height":64,
         "SubTexture":[{"name":"fore_img","x":0,"y":0,"width":20,"height":10}]}
        """;

    public static TextureAtlas Atlas(string json = SwingAtlas) => TextureAtlas.Read(json, new Texture(64, 64, name: "atlas"), "demo");

    public static SkeletonData Read(string json, string atlas = SwingAtlas) => SkeletonJson.Read(json, Atlas(atlas), "demo");

    /// <summary>The swing file with one change made to its JSON.</summary>
    public static string Edit(Action<JsonObject> edit, string json = Swing)
    {
        var root = JsonNode.Parse(json)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    public static JsonObject Armature(JsonObject root) => root["armature"]![0]!.AsObject();

    /// <summary>One armature at 20 frames a second from its bone, slot, skin and animation lists (JSON text).</summary>
    public static SkeletonData Armature(string bones, string slots = "[]", string skin = "[]", string animations = "[]", string ik = "[]", string atlas = SwingAtlas) =>
        Read($$"""{"version":"5.5","frameRate":20,"armature":[{"name":"a","bone":{{bones}},"slot":{{slots}},"skin":{{skin}},"ik":{{ik}},"animation":{{animations}}}]}""", atlas);
}
