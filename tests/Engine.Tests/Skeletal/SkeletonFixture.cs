/*
 * Supplies the skeleton tests with a small character: its JSON, a matching atlas and an asset that
 * joins the two. The regions in the JSON and the colours painted by Atlas depend on each other, so
 * change them together.
 */
using HostEngine.Skeletal;

namespace HostEngine.Tests.Skeletal;

/// <summary>A two-part character on a 64x64 atlas: a red body (left half) and a green head (right half), and an effect point.</summary>
public static class SkeletonFixture
{
    /// <summary>
    /// Slot order matters, because tests look attachments up by index: body 0, head 1, fx 2. The
    /// head gives no type and is read as a region. The first step key takes the string "left" from
    /// its event, and the second overrides it with "right".
    /// </summary>
    public const string Json = """
        {
          "skeleton": {"name": "hero"},
          "slots": [{"name": "body", "attachment": "body"}, {"name": "head", "attachment": "head"}, {"name": "fx", "attachment": "spark"}],
          "skins": [{"name": "default", "attachments": {
            "body": {"body": {"type": "region", "x": 0, "y": 0, "width": 40, "height": 60, "region": [0, 0, 32, 64]}},
            "head": {"head": {"x": 0, "y": 50, "width": 40, "height": 40, "region": [32, 0, 32, 64], "color": "#FFFFFFFF"}},
            "fx": {"spark": {"type": "point", "x": 5, "y": 5}}}}],
          "events": {"step": {"int": 1, "string": "left"}},
          "animations": {"walk": {"duration": 1.0, "events": [{"name": "step", "time": 0.25}, {"name": "step", "time": 0.75, "string": "right"}]}}
        }
        """;

    public static Texture2D Atlas()
    {
        var t = new Texture2D(64, 64) { name = "hero atlas" };
        // The split at x = 32 follows the regions: body covers columns 0 to 31, head 32 to 63.
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++) t.SetPixel(x, y, x < 32 ? Color.Red : Color.Green);
        t.Apply();
        return t;
    }

    public static SkeletonDataAsset Asset() => new()
    {
        name = "hero",
        skeletonJSON = new TextAsset(System.Text.Encoding.UTF8.GetBytes(Json), "hero"),
        atlasTexture = Atlas(),
    };
}
