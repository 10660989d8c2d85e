using NVector2 = System.Numerics.Vector2;
using PixelFormat = Raylib_cs.PixelFormat;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RImage = Raylib_cs.Image;
using DrawMode = Raylib_cs.DrawMode;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RTexture = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;

namespace HostEngine.Backends.Raylib;

/// <summary>
/// Draws through raylib into the open window. Engine screen space has y up and textures keep their rows
/// bottom-up; raylib has y down on both, so every coordinate is flipped here, once.
/// Textures are uploaded on first use and again whenever their <see cref="Texture2D.Version"/> moves.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private sealed class Uploaded
    {
        public RTexture Gpu;
        public int Version;
    }

    private readonly Dictionary<Texture2D, Uploaded> m_Textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> m_Gone = new();
    private byte[] m_Staging = [];
    private readonly RaylibGlyphCache m_Glyphs = new();
    private readonly RaylibShaderCache m_Shaders = new();
    private Rect? m_Scissor;
    private Raylib_cs.RenderTexture2D m_Offscreen;
    private bool m_InOffscreen;

    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    /// <summary>Textures currently held on the GPU.</summary>
    public int UploadedTextureCount => m_Textures.Count;

    /// <summary>Glyph atlases built so far (one per face and pixel size).</summary>
    public int GlyphAtlasCount => m_Glyphs.AtlasCount;

    public void Clear(Color color)
    {
        RL.ClearBackground(ToRaylib(color));
        // UI meshes come in either winding once y is flipped.
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawRectangle(Rect rect, Color color) => RL.DrawRectangleRec(ToScreen(rect), ToRaylib(color));

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        if (texture.IsDestroyed) return;
        var gpu = Upload(texture);
        // Uploaded rows are top-down, so the source rectangle flips within the texture's height.
        var src = new Rectangle(source.x, texture.height - source.y - source.height, source.width, source.height);
        RL.DrawTexturePro(gpu, src, ToScreen(destination), NVector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var at = new NVector2(topLeft.x, Height - topLeft.y);
        RL.DrawTextEx(RL.GetFontDefault(), text, at, fontSize, Spacing(fontSize), ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        var size = RL.MeasureTextEx(RL.GetFontDefault(), text, fontSize, Spacing(fontSize));
        return new Vector2(size.X, size.Y);
    }

    public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material)
    {
        if (indices.Length < 3) return;
        var textureId = texture is null || texture.IsDestroyed ? Rlgl.GetTextureIdDefault() : Upload(texture).Id;
        var shaded = m_Shaders.Begin(material);
        var height = Height;
        // In chunks that fit the batch, so a flush never happens inside one and loses the texture.
        const int chunk = 3 * 1024;
        for (var start = 0; start + 2 < indices.Length; start += chunk)
        {
            var count = Math.Min(chunk, indices.Length - start) / 3 * 3;
            Rlgl.CheckRenderBatchLimit(count);
            // Before Begin so a new draw call starts, and after it because a change of mode resets the
            // draw call's texture to the default one.
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            for (var i = start; i < start + count; i++)
            {
                var index = indices[i];
                if ((uint)index >= (uint)vertices.Length) continue;
                var v = vertices[index];
                Rlgl.Color4ub(v.color.R8, v.color.G8, v.color.B8, v.color.A8);
                Rlgl.TexCoord2f(v.uv0.x, 1f - v.uv0.y);
                Rlgl.Vertex2f(v.position.x, height - v.position.y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (shaded) m_Shaders.End();
    }

    public void SetScissor(Rect? rect)
    {
        if (rect == m_Scissor) return;
        m_Scissor = rect;
        if (rect is not { } r)
        {
            RL.EndScissorMode();
            return;
        }
        var x0 = (int)MathF.Floor(r.x);
        var x1 = (int)MathF.Ceiling(r.xMax);
        var top = (int)MathF.Floor(Height - r.yMax);
        var bottom = (int)MathF.Ceiling(Height - r.y);
        RL.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    public void DrawGlyphs(Font font, float fontSize, ReadOnlySpan<PositionedGlyph> glyphs, Material? material)
    {
        var shaded = m_Shaders.Begin(material);
        m_Glyphs.Draw(font, fontSize, glyphs, Height);
        if (shaded) m_Shaders.End();
    }

    /// <summary>Frees the GPU copies of textures that were destroyed since the last call.</summary>
    public void ReleaseDestroyedTextures()
    {
        m_Gone.Clear();
        foreach (var (texture, uploaded) in m_Textures)
        {
            if (!texture.IsDestroyed) continue;
            RL.UnloadTexture(uploaded.Gpu);
            m_Gone.Add(texture);
        }
        foreach (var texture in m_Gone) m_Textures.Remove(texture);
    }

    public void Dispose()
    {
        if (m_Offscreen.Id != 0) RL.UnloadRenderTexture(m_Offscreen);
        foreach (var uploaded in m_Textures.Values) RL.UnloadTexture(uploaded.Gpu);
        m_Textures.Clear();
        m_Glyphs.Dispose();
        m_Shaders.Dispose();
    }

    internal static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    // The default font is drawn with a tenth of its size between letters, as raylib's own DrawText does.
    private static float Spacing(float fontSize) => MathF.Max(1f, fontSize / 10f);

    private Rectangle ToScreen(Rect r) => new(r.x, Height - r.y - r.height, r.width, r.height);

    private unsafe RTexture Upload(Texture2D texture)
    {
        if (m_Textures.TryGetValue(texture, out var known) && known.Version == texture.Version) return known.Gpu;

        var rowBytes = texture.width * 4;
        var size = rowBytes * texture.height;
        if (m_Staging.Length < size) m_Staging = new byte[size];
        // Bottom-up rows become top-down rows.
        for (var y = 0; y < texture.height; y++)
        {
            Buffer.BlockCopy(texture.Pixels, y * rowBytes, m_Staging, (texture.height - 1 - y) * rowBytes, rowBytes);
        }

        fixed (byte* pixels = m_Staging)
        {
            if (known is not null)
            {
                RL.UpdateTexture(known.Gpu, pixels);
                known.Version = texture.Version;
                return known.Gpu;
            }
            var image = new RImage
            {
                Data = pixels,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
            RL.SetTextureWrap(gpu, TextureWrap.Clamp);
            m_Textures[texture] = new Uploaded { Gpu = gpu, Version = texture.Version };
            return gpu;
        }
    }

    /// <summary>Reads the frame drawn so far; the window's picture may be larger than its size on a high-density screen.</summary>
    public unsafe Texture2D? ReadPixels(int x, int y, int width, int height)
    {
        var screenW = RL.GetScreenWidth();
        var screenH = RL.GetScreenHeight();
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > screenW || y + height > screenH) return null;
        // Everything queued so far must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        if (!RL.IsImageValid(image)) return null;
        try
        {
            var sx = image.Width / (float)screenW;
            var sy = image.Height / (float)screenH;
            var colors = RL.LoadImageColors(image);
            try
            {
                var picture = new Texture2D(width, height);
                for (var py = 0; py < height; py++)
                {
                    // Engine rows count from the bottom; the image's from the top.
                    var iy = Math.Clamp((int)((screenH - 1 - (y + py)) * sy), 0, image.Height - 1);
                    for (var px = 0; px < width; px++)
                    {
                        var ix = Math.Clamp((int)((x + px) * sx), 0, image.Width - 1);
                        var c = colors[iy * image.Width + ix];
                        picture.SetPixel(px, py, Color.FromBytes(c.R, c.G, c.B, 255));
                    }
                }
                picture.Apply();
                return picture;
            }
            finally
            {
                RL.UnloadImageColors(colors);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void BeginPostProcess()
    {
        if (m_InOffscreen) return;
        var w = Width;
        var h = Height;
        if (m_Offscreen.Id == 0 || m_Offscreen.Texture.Width != w || m_Offscreen.Texture.Height != h)
        {
            if (m_Offscreen.Id != 0) RL.UnloadRenderTexture(m_Offscreen);
            m_Offscreen = RL.LoadRenderTexture(w, h);
        }
        SetScissor(null);
        RL.BeginTextureMode(m_Offscreen);
        Rlgl.DisableBackfaceCulling();
        m_InOffscreen = true;
    }

    public void EndPostProcess(Material? material)
    {
        if (!m_InOffscreen) return;
        SetScissor(null);
        RL.EndTextureMode();
        m_InOffscreen = false;
        var shaded = m_Shaders.Begin(material);
        // A render texture's rows run bottom-up: a negative source height shows it the right way round, and
        // the shader's texture coordinates then have (0, 0) at the screen's bottom-left, as engine space does.
        var t = m_Offscreen.Texture;
        RL.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), NVector2.Zero, new RColor(255, 255, 255, 255));
        if (shaded) m_Shaders.End();
    }
}
