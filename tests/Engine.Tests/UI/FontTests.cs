/*
 * Checks font parsing, refusal of bad data, and fallback to other faces for missing characters.
 * Parsing is tested on a real font file, both as it stands and wrapped by hand in a collection.
 * Checks that depend on installed fonts are skipped without failing when those fonts are absent.
 */
using System.Buffers.Binary;

namespace HostEngine.Tests.UI;

public class FontTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void A_truetype_face_gives_metrics_and_a_collection_face_reads_the_same_and_extracts_whole()
    {
        if (!File.Exists(DejaVu)) return; // fonts-dejavu-core
        var bytes = File.ReadAllBytes(DejaVu);
        var face = TrueTypeFace.TryParse(bytes, "DejaVu Sans")!;
        Assert.NotNull(face);
        Assert.Equal(2048, face.UnitsPerEm);
        Assert.True(face.HasGlyph('A') && face.HasGlyph(0x00E9) && face.HasGlyph(0x0416));
        // This Chinese character is missing from the face, which the fallback test below relies
        // on.
        Assert.False(face.HasGlyph(0x786E));
        Assert.True(face.GetAdvance('W') > face.GetAdvance('i'));

        // The same face wrapped in a one-face collection: table offsets move by the 16-byte header.
        var ttc = new byte[bytes.Length + 16];
        BinaryPrimitives.WriteUInt32BigEndian(ttc, 0x74746366); // "ttcf"
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        // Offset of the only face: it starts right after the 16-byte collection header.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 16);
        bytes.CopyTo(ttc, 16);
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        for (var i = 0; i < numTables; i++)
        {
            // Skips the collection header (16), the face's own header (12) and i table records of
            // 16 bytes, then 8 bytes into the record to its offset field. For i = 0 that is byte
            // 36. Offsets count from the start of the file, so each grows by 16.
            var at = 16 + 12 + i * 16 + 8;
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(at), BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(at)) + 16);
        }
        var fromCollection = TrueTypeFace.TryParse(ttc)!;
        Assert.True(fromCollection.FromCollection);
        // RasterData must parse again as a plain single face, with the same advances as the
        // original.
        var extracted = TrueTypeFace.TryParse(fromCollection.RasterData)!;
        Assert.False(extracted.FromCollection);
        foreach (var cp in "Hello, Wörld! Ж")
        {
            Assert.Equal(face.GetAdvance(cp), fromCollection.GetAdvance(cp));
            Assert.Equal(face.GetAdvance(cp), extracted.GetAdvance(cp));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(400)]
    public void Files_that_are_not_fonts_are_refused(int length)
    {
        var junk = new byte[length];
        // Seeded with the length, so a given case gets the same bytes on each run.
        new Random(length).NextBytes(junk);
        Assert.Null(TrueTypeFace.TryParse(junk));
        // A real font cut to 200 bytes starts with a valid header but lacks most of its data, and
        // must be refused as well.
        if (File.Exists(DejaVu)) Assert.Null(TrueTypeFace.TryParse(File.ReadAllBytes(DejaVu)[..200]));
        using var log = new LogCapture();
        var font = new Font(junk, "junk");
        // A Font built from unreadable bytes is still usable: it isn't dynamic but gives a
        // positive advance for layout.
        Assert.False(font.dynamic);
        Assert.True(font.GetAdvance('a', 10) > 0);
    }

    [Fact]
    public void The_default_font_falls_back_to_a_chinese_face_for_characters_the_ui_face_lacks()
    {
        using var t = new TestWorld();
        var font = Font.Default;
        if (font.face is FixedPitchFace) return; // a machine without fonts: measured, drawn with the built-in font
        foreach (var cp in "确定更新")
        {
            var f = font.ResolveFont(cp);
            Assert.True(f.face.HasGlyph(cp), $"no face draws U+{(int)cp:X4}");
            Assert.True(font.GetAdvance(cp, 20) > 10);
        }
        // A character the font's own face has must not go through the fallback.
        Assert.Same(font, font.ResolveFont('A'));

        // A font of its own falls back on the platform's faces too.
        var own = Font.CreateFixedPitch("Own");
        // The fixed-pitch font answers for this character itself, while the font loaded from the
        // file lacks it and has to hand it on.
        Assert.Same(own, own.ResolveFont(0x786E));
        if (File.Exists(DejaVu))
        {
            var latin = SystemFonts.LoadFile(DejaVu)!;
            Assert.True(latin.ResolveFont(0x786E).face.HasGlyph(0x786E));
        }
    }
}
