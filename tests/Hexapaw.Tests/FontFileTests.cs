/*
 * Compares the game's own font reader with raylib's native parser, using the real font files from
 * the assets folder. The first tests check that TrueTypeFile measures glyphs as raylib does and
 * that a subset draws the same pixels as the whole file. The others damage a font and check that
 * PreparedFace and FontSet report it in one line and carry on. The glyph arrays raylib returns are
 * native memory, so each successful load is paired with an unload of the same length.
 */
using Hexapaw.Desktop;
using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Tests;

public class FontFileTests
{
    private static readonly string Fonts = Path.Combine(FolderAssets.Locate(), "fonts");
    private static readonly int[] Codepoints = FontSet.CollectCodepoints(FolderAssets.Locate());

    [Theory]
    [InlineData("NanumSquareRoundR.ttf")]
    [InlineData("NanumSquareRoundB.ttf")]
    public unsafe void Glyphs_are_measured_as_raylib_measures_them(string file)
    {
        var data = File.ReadAllBytes(Path.Combine(Fonts, file));
        var (font, problem) = TrueTypeFile.Read(data);
        Assert.Null(problem);
        Assert.Null(font!.CheckGlyphs(Codepoints));
        GlyphInfo* glyphs;
        // The arrays are pinned only for the call. The glyphs it returns are read after the pins
        // end, because they live in native memory of their own until UnloadFontData.
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, FontSet.BaseSize, cps, Codepoints.Length, FontType.Default);
        }
        try
        {
            for (int i = 0; i < Codepoints.Length; i++)
            {
                // raylib gives a blank glyph other than the space no advance; the no-break space keeps its width here.
                if (Codepoints[i] == 0xA0) continue;
                var g = glyphs[i];
                // raylib's text measuring uses the image width plus the offset when a glyph has no
                // advance, so the expected value follows the same two cases. The comparison below
                // is exact, with no tolerance.
                float raylib = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                Assert.True(raylib == font.Advance(Codepoints[i], FontSet.BaseSize), $"U+{Codepoints[i]:X4}: raylib {raylib}, here {font.Advance(Codepoints[i], FontSet.BaseSize)}");
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
        }
    }

    [Theory]
    [InlineData("NanumSquareRoundR.ttf")]
    [InlineData("NanumSquareRoundB.ttf")]
    public unsafe void The_kept_glyphs_rasterise_exactly_as_from_the_whole_file(string file)
    {
        var whole = File.ReadAllBytes(Path.Combine(Fonts, file));
        var (font, _) = TrueTypeFile.Read(whole);
        // The question mark is added because raylib falls back to it for a code point that a
        // loaded font lacks, so a subset has to keep it.
        var drawn = Codepoints.Append('?').ToArray();
        var kept = font!.Subset(drawn);
        Assert.True(kept.Length < whole.Length / 4, $"{kept.Length} bytes kept of {whole.Length}");
        var (small, problem) = TrueTypeFile.Read(kept);
        Assert.Null(problem);
        Assert.Null(small!.CheckGlyphs(drawn));
        // A code point the font lacks draws its missing glyph from both.
        var asked = drawn.Append(0x1F600).ToArray();
        foreach (int size in new[] { 11, 40 })
        {
            GlyphInfo* a, b;
            fixed (byte* w = whole)
            fixed (byte* k = kept)
            fixed (int* cps = asked)
            {
                // Both loads ask for the same code points in the same order, so index i means the
                // same character in a and b.
                a = Raylib.LoadFontData(w, whole.Length, size, cps, asked.Length, FontType.Default);
                b = Raylib.LoadFontData(k, kept.Length, size, cps, asked.Length, FontType.Default);
            }
            try
            {
                for (int i = 0; i < asked.Length; i++)
                {
                    var (x, y) = (a[i], b[i]);
                    string at = $"U+{asked[i]:X4} at {size} px";
                    Assert.Equal((x.Value, x.OffsetX, x.OffsetY, x.AdvanceX, x.Image.Width, x.Image.Height), (y.Value, y.OffsetX, y.OffsetY, y.AdvanceX, y.Image.Width, y.Image.Height));
                    // Glyph images are greyscale with one byte per pixel, so width times height is
                    // the byte count: 10 by 12 pixels are 120 bytes. The sizes were compared just
                    // before, so one count serves both images.
                    int bytes = x.Image.Width * x.Image.Height;
                    Assert.True(new ReadOnlySpan<byte>(x.Image.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(y.Image.Data, bytes)), at);
                    Assert.Equal(font.Advance(asked[i], size), small.Advance(asked[i], size));
                }
            }
            finally
            {
                Raylib.UnloadFontData(a, asked.Length);
                Raylib.UnloadFontData(b, asked.Length);
            }
        }
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below. A name without one would leave
    /// the font intact, and the test would then fail at its list of damages that may pass.
    /// </summary>
    public static TheoryData<string> Damage() => ["empty", "text", "cut to 100 bytes", "cut in half", "cut 1000 bytes short", "table past the end", "glyph index scribbled", "outlines scribbled", "character map scribbled"];

    [Theory]
    [MemberData(nameof(Damage))]
    public unsafe void A_damaged_font_is_named_in_one_line_and_never_reaches_the_native_parser(string damage)
    {
        var good = File.ReadAllBytes(Path.Combine(Fonts, "NanumSquareRoundR.ttf"));
        // The local functions below capture data, so they look up and overwrite this copy.
        var data = (byte[])good.Clone();
        int Table(string tag)
        {
            // The table count is a big-endian 16-bit number at byte 4. The records follow from
            // byte 12, 16 bytes each, so record 3 starts at 60. The result is the position of the
            // record, not of the table.
            int n = data[4] << 8 | data[5];
            for (int i = 0; i < n; i++)
            {
                int r = 12 + 16 * i;
                if (System.Text.Encoding.ASCII.GetString(data, r, 4) == tag) return r;
            }
            throw new InvalidOperationException(tag);
        }
        // The table's own position is stored 8 bytes into its record: for a record at 60 it is
        // read from bytes 68 to 71.
        int Offset(string tag) => (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(Table(tag) + 8));
        void Scribble(int from, int count)
        {
            // The fixed seed writes the same bytes on each run, so a failure can be repeated.
            var random = new Random(7);
            for (int i = 0; i < count; i++) data[from + i] = (byte)random.Next(256);
        }
        switch (damage)
        {
            case "empty": data = []; break;
            case "text": data = "not a font"u8.ToArray(); break;
            case "cut to 100 bytes": data = data[..100]; break;
            case "cut in half": data = data[..(data.Length / 2)]; break;
            case "cut 1000 bytes short": data = data[..^1000]; break;
            case "table past the end":
                // Moves the table's start to 100 bytes before the end of the file while its
                // recorded length stays, so the table runs past the end.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(Table("glyf") + 8), (uint)data.Length - 100);
                break;
            case "glyph index scribbled": Scribble(Offset("loca") + 2000, 400); break;
            case "outlines scribbled": Scribble(Offset("glyf") + 500, 20000); break;
            case "character map scribbled": Scribble(Offset("cmap") + 20, 200); break;
        }
        using var dir = new TempFolder();
        string path = dir.File("Broken.ttf");
        File.WriteAllBytes(path, data);

        var lines = new List<string>();
        var face = PreparedFace.Read(path, Codepoints, lines.Add);
        // Two outcomes are allowed: no face and exactly one line naming the path, or a face and no
        // line at all.
        if (face == null)
        {
            var line = Assert.Single(lines);
            Assert.Contains(path, line);
            Assert.DoesNotContain('\n', line);
            return;
        }
        // What passes the check is safe for the parser: drawing every glyph of the game from it must not crash.
        Assert.Empty(lines);
        // Only these two kinds may pass the check, as random bytes there can still form a readable
        // font; the other kinds must have been refused above.
        Assert.Contains(damage, new[] { "outlines scribbled", "glyph index scribbled" });
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, 40, cps, Codepoints.Length, FontType.Default);
        }
        // The native call may return null for a font it can't load, and then there is nothing to
        // free.
        if (glyphs != null) Raylib.UnloadFontData(glyphs, Codepoints.Length);
    }

    [Fact]
    public async Task A_damaged_regular_face_gives_way_to_the_bold_one()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("fonts"));
        foreach (var f in new[] { "English.json", "Korean.json" }) File.Copy(Path.Combine(FolderAssets.Locate(), f), dir.File(f));
        // The copies get new names, so the Name checked below shows which file was chosen. The
        // regular face keeps only its first 5000 bytes.
        File.WriteAllBytes(dir.File("fonts/GameR.ttf"), File.ReadAllBytes(Path.Combine(Fonts, "NanumSquareRoundR.ttf"))[..5000]);
        File.Copy(Path.Combine(Fonts, "NanumSquareRoundB.ttf"), dir.File("fonts/GameB.ttf"));
        var lines = new List<string>();
        var prepared = await FontSet.PrepareAsync(dir.Path, lines.Add);
        Assert.Equal("GameB", prepared.Regular!.Name);
        // The bold file has moved into the regular place, so the bold place must be empty and not
        // hold the same face twice.
        Assert.Null(prepared.Bold);
        Assert.Contains("GameR.ttf", Assert.Single(lines));
    }
}
