/*
 * Reads single pixels back from a picture and compares them with some tolerance, so that drawing
 * tests do not depend on exact rounding.
 */
namespace HostEngine.Tests;

/// <summary>Checks on screenshots read back into textures.</summary>
internal static class PictureAssert
{
    public static void Color(Color expected, Texture2D picture, int x, int y)
    {
        var got = picture.GetPixel(x, y);
        // Alpha is not compared. For an expected channel of 255, 247 passes and 246 fails.
        var close = Math.Abs(got.R8 - expected.R8) <= 8 && Math.Abs(got.G8 - expected.G8) <= 8 && Math.Abs(got.B8 - expected.B8) <= 8;
        Assert.True(close, $"pixel ({x},{y}) is {got.R8},{got.G8},{got.B8}, expected {expected.R8},{expected.G8},{expected.B8}");
    }

    /// <summary>Near-white pixels in a rectangle (y up from the bottom).</summary>
    public static int CountBright(Texture2D picture, int x0, int y0, int width, int height)
    {
        var n = 0;
        for (var y = y0; y < y0 + height; y++)
        for (var x = x0; x < x0 + width; x++)
        {
            var c = picture.GetPixel(x, y);
            // A channel at exactly 200 does not count, so dim, blended letter edges are left out.
            if (c.R8 > 200 && c.G8 > 200 && c.B8 > 200) n++;
        }
        return n;
    }
}
