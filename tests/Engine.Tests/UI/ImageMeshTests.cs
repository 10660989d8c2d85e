/*
 * Checks the vertices, indices and texture coordinates that Image and RawImage generate for
 * filled, sliced, aspect-preserving and uv-rect drawing. Most tests set properties, call Rebuild
 * directly and read LastVertices and LastIndices, so no frame has to be drawn; the raw image is
 * checked through a drawn frame instead. Setting the pivot to zero or to the centre fixes where
 * local coordinates start, which the expected numbers depend on.
 */
using HostEngine.UI;

namespace HostEngine.Tests.UI;

public class ImageMeshTests
{
    /// <summary>
    /// Four vertices make one quad. The radial cases follow from quarters touched: 0.6 of a full
    /// circle is 2.4 quarters, so three quads and 12 vertices, while 0.6 of a half circle is 1.2
    /// quarters, so two quads and 8. An amount of 0 builds nothing.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0.5f, 0, 4)]
    [InlineData(Image.FillMethod.Vertical, 0.3f, 1, 4)]
    [InlineData(Image.FillMethod.Radial90, 1f, 0, 4)]
    [InlineData(Image.FillMethod.Radial180, 0.4f, 0, 4)]
    [InlineData(Image.FillMethod.Radial180, 0.6f, 2, 8)]
    [InlineData(Image.FillMethod.Radial360, 0.2f, 0, 4)]
    [InlineData(Image.FillMethod.Radial360, 0.6f, 1, 12)]
    [InlineData(Image.FillMethod.Radial360, 1f, 3, 16)]
    [InlineData(Image.FillMethod.Radial360, 0f, 0, 0)]
    public void Filled_images_build_a_quad_per_swept_quarter(Image.FillMethod method, float amount, int origin, int vertices)
    {
        using var ui = new UiFixture();
        var image = ui.Image("Fill", new Rect(0, 0, 100, 100));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        image.Rebuild();
        Assert.Equal(vertices, image.LastVertices.Count);
        // Two triangles, so six indices, for each quad of four vertices.
        Assert.Equal(vertices / 4 * 6, image.LastIndices.Count);
        // Everything stays inside the rectangle (local space: the pivot is the bottom-left corner).
        Assert.All(image.LastVertices, v => Assert.InRange(v.position.x, -0.001f, 100.001f));
        Assert.All(image.LastVertices, v => Assert.InRange(v.position.y, -0.001f, 100.001f));
    }

    [Fact]
    public void Fills_cut_positions_and_texture_coordinates_of_an_atlas_sprite_alike()
    {
        using var ui = new UiFixture();
        var atlas = new Texture2D(256, 256);
        // The sprite covers x 128 to 192 and y 0 to 64 of a 256-pixel texture, so u runs from 0.5
        // to 0.75 and v from 0 to 0.25.
        var sprite = new Sprite(atlas, new Rect(128, 0, 64, 64));
        var image = ui.Image("Fill", new Rect(0, 0, 100, 100));
        image.rectTransform.pivot = Vector2.Zero;
        image.sprite = sprite;
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillOrigin = (int)Image.OriginHorizontal.Right;
        image.fillAmount = 0.25f;
        image.Rebuild();
        var xs = image.LastVertices.Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        var us = image.LastVertices.Select(v => v.uv0.x).Distinct().OrderBy(u => u).ToArray();
        // A quarter filled from the right keeps x 75 to 100. The u range is cut by the same share:
        // 0.75 - 0.25 × 0.25 = 0.6875.
        Assert.Equal(new[] { 75f, 100f }, xs);
        Assert.Equal(new[] { 0.6875f, 0.75f }, us);
        Assert.Equal(new[] { 0f, 0.25f }, image.LastVertices.Select(v => v.uv0.y).Distinct().OrderBy(v => v));

        // A quarter of a clockwise radial fill from the bottom covers the bottom-left quarter of the picture.
        image.fillMethod = Image.FillMethod.Radial360;
        image.fillOrigin = (int)Image.Origin360.Bottom;
        image.fillClockwise = true;
        image.Rebuild();
        var points = image.LastVertices.Select(v => (v.position.x, v.position.y)).ToHashSet();
        Assert.Equal(new HashSet<(float, float)> { (50, 50), (50, 0), (0, 0), (0, 50) }, points);
        // Turning the other way from the same origin mirrors the result to the bottom-right
        // quarter. The amount is still 0.25 from above.
        image.fillClockwise = false;
        image.Rebuild();
        points = image.LastVertices.Select(v => (v.position.x, v.position.y)).ToHashSet();
        Assert.Equal(new HashSet<(float, float)> { (50, 50), (50, 0), (100, 0), (100, 50) }, points);
        Assert.True(image.verticesDirty == false);
    }

    [Fact]
    public void Sliced_images_keep_the_borders_and_stretch_the_middle()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(32, 32);
        var sprite = new Sprite(tex, new Rect(0, 0, 32, 32)) { border = new Vector4(8, 8, 8, 8) };
        var image = ui.Image("Panel", new Rect(0, 0, 200, 100));
        image.rectTransform.pivot = Vector2.Zero;
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        image.Rebuild();
        // Nine patches of four vertices. The borders keep their 8 pixels at either end of the 200
        // width, and in the texture 8 of 32 gives 0.25.
        Assert.Equal(36, image.LastVertices.Count);
        Assert.Equal(new[] { 0f, 8f, 192f, 200f }, image.LastVertices.Select(v => v.position.x).Distinct().OrderBy(x => x));
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, image.LastVertices.Select(v => v.uv0.x).Distinct().OrderBy(x => x));

        image.fillCenter = false;
        image.Rebuild();
        // Leaving out the centre removes one patch: 36 - 4 = 32.
        Assert.Equal(32, image.LastVertices.Count);

        // Borders wider than the rectangle shrink in proportion.
        image.rectTransform.sizeDelta = new Vector2(8, 100);
        image.Rebuild();
        Assert.Equal(new[] { 0f, 4f, 8f }, image.LastVertices.Select(v => v.position.x).Distinct().OrderBy(x => x));
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_and_raw_images_use_their_uv_rect()
    {
        using var ui = new UiFixture();
        var sprite = new Sprite(new Texture2D(40, 20), new Rect(0, 0, 40, 20));
        var image = ui.Image("Wide", new Rect(0, 0, 100, 100));
        image.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        image.sprite = sprite;
        image.preserveAspect = true;
        image.Rebuild();
        // A 40 by 20 sprite in a 100 by 100 rectangle becomes 100 by 50. With the centred pivot
        // that is 50 to either side and 25 up and down.
        Assert.Equal(new[] { -25f, 25f }, image.LastVertices.Select(v => v.position.y).Distinct().OrderBy(y => y));
        Assert.Equal(new[] { -50f, 50f }, image.LastVertices.Select(v => v.position.x).Distinct().OrderBy(x => x));

        var raw = ui.Add<RawImage>("Raw", new Rect(0, 0, 10, 10));
        raw.texture = new Texture2D(8, 8);
        raw.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        ui.Step();
        // The "Wide" image is drawn in the same frame, so the raw image's mesh is picked out by
        // its texture.
        var mesh = ui.Renderer.Meshes.Single(m => ReferenceEquals(m.Texture, raw.texture));
        // The uv rectangle is a position and a size: u runs from 0.25 to 0.25 + 0.5, and v from
        // 0.5 to 0.5 + 0.5.
        Assert.Equal(new[] { 0.25f, 0.75f }, mesh.Vertices.Select(v => v.uv0.x).Distinct().OrderBy(u => u));
        Assert.Equal(new[] { 0.5f, 1f }, mesh.Vertices.Select(v => v.uv0.y).Distinct().OrderBy(u => u));
        Assert.Equal(new Rect(0, 0, 10, 10), mesh.Bounds);
    }
}
