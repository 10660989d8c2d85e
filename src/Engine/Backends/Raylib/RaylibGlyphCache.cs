/*
 * Draws positioned glyphs through raylib from textures that are built on demand. Draw makes two
 * passes over a text: the first picks a font for each glyph and collects the characters its atlas
 * lacks, the second draws quads once Rebuild has filled those gaps. Rebuild has BuildFont
 * rasterise and pack the whole character set again, then swaps the result into the atlas. The
 * lists of resolved glyphs and missing characters are fields reused by each Draw call, so calls
 * must not overlap. Atlases stay loaded until Dispose.
 */
using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using TextureFilter = Raylib_cs.TextureFilter;
using FontType = Raylib_cs.FontType;
using GlyphInfo = Raylib_cs.GlyphInfo;
using Image = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;
using System.Numerics;

namespace HostEngine.Backends.Raylib;

/// <summary>
/// Glyph atlases per face and pixel size, holding only the characters drawn so far. When a text needs
/// characters an atlas lacks, the atlas is built again with them added (after flushing what is queued, so no
/// queued quad refers to the old texture). Faces without font data are drawn with raylib's built-in font.
/// </summary>
internal sealed class RaylibGlyphCache : IDisposable
{
    private sealed class Atlas
    {
        public RFont Font;
        public bool Loaded;
        /// <summary>
        /// Holds the characters asked for, while Index holds those in the loaded font; Draw skips a
        /// character found only here.
        /// </summary>
        public readonly HashSet<int> Codepoints = new();
        public readonly Dictionary<int, int> Index = new();
        public int BaseSize;
        public float Scale;      // pixels per font unit in the atlas
        public int AscentPixels; // as the rasteriser rounded it
    }

    /// <summary>
    /// The size is the rounded one, so texts of 15.6 and 16 pixels share an atlas and differ only
    /// in the scale they are drawn at.
    /// </summary>
    private readonly Dictionary<(FontFace Face, int Size), Atlas> m_Atlases = new();
    private readonly Dictionary<Atlas, List<int>> m_Missing = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Font Font, PositionedGlyph Glyph)> m_Resolved = new();

    public int AtlasCount => m_Atlases.Count;

    public void Draw(Font font, float fontSize, ReadOnlySpan<PositionedGlyph> glyphs, int screenHeight)
    {
        if (fontSize < 0.5f || glyphs.Length == 0) return;
        // Half rounds to even, so 0.5 becomes 0 and the lower bound lifts it to 1.
        var size = Math.Max(1, (int)MathF.Round(fontSize));
        m_Resolved.Clear();
        m_Missing.Clear();
        foreach (var g in glyphs)
        {
            // Blank and fully transparent glyphs leave before the lookup, so they never cause a
            // rebuild.
            if (g.Codepoint is ' ' or '\t' or '\n' or '\r' or 0x3000 || g.Color.a <= 0) continue;
            var f = font.ResolveFont(g.Codepoint);
            m_Resolved.Add((f, g));
            // The glyph is already in the resolved list, so the second pass still sees it and
            // decides between the built-in font and nothing.
            if (f.face.RasterData is null || !f.face.HasGlyph(g.Codepoint)) continue;
            var atlas = GetAtlas(f.face, size);
            if (!atlas.Codepoints.Contains(g.Codepoint))
            {
                if (!m_Missing.TryGetValue(atlas, out var list)) m_Missing[atlas] = list = new List<int>();
                list.Add(g.Codepoint);
            }
        }
        if (m_Missing.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            foreach (var (atlas, more) in m_Missing)
            {
                var face = m_Atlases.First(p => ReferenceEquals(p.Value, atlas)).Key.Face;
                Rebuild(atlas, face, size, more);
            }
        }
        foreach (var (f, g) in m_Resolved)
        {
            var tint = RaylibRenderer.ToRaylib(g.Color);
            if (f.face.RasterData is null || !f.face.HasGlyph(g.Codepoint))
            {
                if (f.face.RasterData is null && g.Codepoint < 128)
                {
                    // Pen y counts up from the bottom while raylib wants the top edge counted
                    // down: height 600, pen y 100 and size 20 give 600 - 100 - 16 = 484.
                    var top = new NVector2(g.Pen.x, screenHeight - g.Pen.y - fontSize * 0.8f);
                    RL.DrawTextCodepoint(RL.GetFontDefault(), g.Codepoint, top, fontSize, tint);
                }
                continue;
            }
            var atlas = GetAtlas(f.face, size);
            if (!atlas.Loaded || !atlas.Index.TryGetValue(g.Codepoint, out var i)) continue;
            DrawGlyph(atlas, i, g, fontSize / f.face.UnitsPerEm, screenHeight, tint);
        }
    }

    /// <summary>
    /// Places one atlas glyph with its baseline on the pen. The factor k corrects for the rounded
    /// atlas size: an atlas at 19/1200 pixels per unit, wanted at 0.016, is stretched by about
    /// 1.01.
    /// </summary>
    private static unsafe void DrawGlyph(Atlas atlas, int i, PositionedGlyph g, float wantedScale, int screenHeight, RColor tint)
    {
        var rec = atlas.Font.Recs[i];
        var info = atlas.Font.Glyphs[i];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        var pad = atlas.Font.GlyphPadding;
        var k = wantedScale / atlas.Scale;
        var lineTop = screenHeight - g.Pen.y - atlas.AscentPixels * k;
        // Source and target both grow by the padding, so the filtered edge fades out instead of
        // being cut; the packing keeps that margin empty around each glyph.
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(g.Pen.x + (info.OffsetX - pad) * k, lineTop + (info.OffsetY - pad) * k, src.Width * k, src.Height * k);
        RL.DrawTexturePro(atlas.Font.Texture, src, dst, NVector2.Zero, 0f, tint);
    }

    private Atlas GetAtlas(FontFace face, int size)
    {
        if (!m_Atlases.TryGetValue((face, size), out var atlas)) m_Atlases[(face, size)] = atlas = new Atlas();
        return atlas;
    }

    private static unsafe void Rebuild(Atlas atlas, FontFace face, int emPixels, List<int> more)
    {
        foreach (var cp in more) atlas.Codepoints.Add(cp);
        // Draw only queues faces that have raster data, so this is not null here.
        var data = face.RasterData!;
        var lineUnits = face.Ascender - face.Descender;
        if (lineUnits <= 0) return;
        // raylib sizes fonts by the ascender-to-descender height; this gives the wanted em size.
        var baseSize = Math.Max(1, (int)MathF.Round(emPixels * (float)lineUnits / face.UnitsPerEm));
        var codepoints = atlas.Codepoints.ToArray();
        var loaded = BuildFont(data, baseSize, codepoints);
        if (loaded.GlyphCount <= 0 || loaded.Texture.Id == 0)
        {
            Debug.LogWarning($"Font {face.FamilyName}: could not build glyphs at size {emPixels}");
            return;
        }
        // The old font goes only after the new one was built; a failed build leaves the atlas
        // drawing what it had.
        if (atlas.Loaded) RL.UnloadFont(atlas.Font);
        atlas.Font = loaded;
        atlas.Loaded = true;
        atlas.BaseSize = baseSize;
        // Taken from the rounded height so that it matches the real pixels: ascender 900,
        // descender -300, 1000 units per em and 16 pixels give 19.2, so 19, and a scale of
        // 19/1200. The ascent is then 14.25, cut to 14.
        atlas.Scale = (float)baseSize / lineUnits;
        atlas.AscentPixels = (int)(face.Ascender * atlas.Scale);
        atlas.Index.Clear();
        for (var i = 0; i < loaded.GlyphCount; i++) atlas.Index[loaded.Glyphs[i].Value] = i;
        RL.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
    }

    private const int GlyphPadding = 4;

    /// <summary>
    /// Rasterises the glyphs and packs them into an atlas of our own sizing: raylib's own atlas sizing runs out
    /// of room for small sets of large (CJK) glyphs and drops the last ones.
    /// </summary>
    private static unsafe RFont BuildFont(byte[] data, int baseSize, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            glyphs = RL.LoadFontData(d, data.Length, baseSize, cps, codepoints.Length, FontType.Default);
        }
        // The default font has no glyphs, which Rebuild treats as a failed build.
        if (glyphs == null) return default;
        var count = codepoints.Length;

        // Shelf packing: rows of glyphs, each row as tall as its tallest glyph.
        long area = 0;
        var widest = 1;
        for (var i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            area += (long)(img.Width + 2 * GlyphPadding) * (img.Height + 2 * GlyphPadding);
            widest = Math.Max(widest, img.Width + 2 * GlyphPadding);
        }
        // The factor 1.3 leaves slack for uneven rows, and the widest cell always fits in a row. A
        // hundred 32 by 32 cells cover 102400 pixels, giving 365, rounded up to 512.
        var width = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.3)))));
        var places = new (int X, int Y)[count];
        int x = 0, y = 0, rowHeight = 0;
        for (var i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            int w = img.Width + 2 * GlyphPadding, h = img.Height + 2 * GlyphPadding;
            if (x + w > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            places[i] = (x, y);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        // The height follows from the finished rows, so no glyph is left out: 16 cells a row make
        // 7 rows, 224 pixels, rounded up to 256.
        var height = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + rowHeight));

        // MemAlloc returns zeroed memory, which keeps the gaps between glyphs transparent.
        var pixels = (byte*)RL.MemAlloc((uint)(width * height * 4));
        var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            var (px, py) = (places[i].X + GlyphPadding, places[i].Y + GlyphPadding);
            // The rectangle leaves out the padding, which DrawGlyph adds back. It is stored even
            // when there are no pixels to copy, so indexes stay in step with the glyphs.
            recs[i] = new Rectangle(px, py, img.Width, img.Height);
            if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)img.Data;
            for (var row = 0; row < img.Height; row++)
            for (var col = 0; col < img.Width; col++)
            {
                var o = ((py + row) * width + px + col) * 4;
                // White with the coverage as alpha lets the tint alone set the colour.
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                pixels[o + 3] = src[row * img.Width + col];
            }
        }
        var atlasImage = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = RL.LoadTextureFromImage(atlasImage);
        // The upload has copied the pixels to the texture, so the buffer can go.
        RL.MemFree(pixels);
        // The font owns the glyphs and rectangles from here; raylib frees them with the font.
        return new RFont { BaseSize = baseSize, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>
    /// Frees textures, so it must run while the window is still open; clearing the map makes a
    /// second call harmless.
    /// </summary>
    public void Dispose()
    {
        foreach (var atlas in m_Atlases.Values)
        {
            if (atlas.Loaded) RL.UnloadFont(atlas.Font);
        }
        m_Atlases.Clear();
    }
}
