using System.Buffers.Binary;
using System.IO.Compression;
using Hexapaw.Desktop;
using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Tests;

public class LargePictureTests
{
    /// <summary>A PNG file of 8-bit RGB rows, row <c>y</c> stored with filter <c>y % 5</c> (all of PNG's),
    /// its data deflated and cut to <paramref name="keep"/> of its bytes, <paramref name="badFilter"/> put
    /// in place of one row's filter, and chunks of <paramref name="extra"/> before the data.</summary>
    internal static byte[] Png(int width, int height, Func<int, int, (int R, int G, int B)> colour,
        int colourType = 2, double keep = 1, byte? badFilter = null, params string[] extra)
    {
        int channels = colourType == 6 ? 4 : 3, stride = width * channels;
        var rows = new MemoryStream();
        var prior = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = new byte[stride];
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = colour(x, y);
                row[x * channels] = (byte)r; row[x * channels + 1] = (byte)g; row[x * channels + 2] = (byte)b;
                if (channels == 4) row[x * channels + 3] = 255;
            }
            int filter = y % 5;
            rows.WriteByte(badFilter is byte bad && y == height / 2 ? bad : (byte)filter);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0, b = prior[i], c = i >= channels ? prior[i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                rows.WriteByte((byte)(row[i] - predicted));
            }
            prior = row;
        }
        var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.Optimal, leaveOpen: true)) rows.WriteTo(z);
        var data = deflated.ToArray().AsSpan(0, (int)(deflated.Length * keep)).ToArray();

        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] body)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
            System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
            file.Write(head);
            file.Write(body);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, PictureCheck.Crc32([.. head.AsSpan(4), .. body]));
            file.Write(crc);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8;
        ihdr[9] = (byte)colourType;
        Chunk("IHDR", ihdr);
        foreach (var type in extra) Chunk(type, new byte[6]);
        // In two chunks: the data runs on from one into the next.
        Chunk("IDAT", data[..(data.Length / 3)]);
        Chunk("IDAT", data[(data.Length / 3)..]);
        Chunk("IEND", []);
        return file.ToArray();
    }

    /// <summary>Pixels as the usual reader (raylib's) reads them, sized as raylib sizes them where asked.</summary>
    private static unsafe byte[] Usual(byte[] png, int width, int height)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8, image.Format);
            if (image.Width != width || image.Height != height) Raylib.ImageResize(ref image, width, height);
            return new ReadOnlySpan<byte>(image.Data, width * height * 3).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte[] Read(byte[] png, int width, int height)
    {
        var pixels = new ushort[width * height];
        LargePicture.Read(png, width, height, pixels);
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < pixels.Length; i++)
        {
            int r = pixels[i] >> 11, g = (pixels[i] >> 5) & 63, b = pixels[i] & 31;
            (rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2]) = ((byte)MathF.Round(r * 255f / 31), (byte)MathF.Round(g * 255f / 63), (byte)MathF.Round(b * 255f / 31));
        }
        return rgb;
    }

    /// <summary>The largest difference and the mean one, and the mean of each channel's signed
    /// difference over blocks of 8 x 8 pixels at their worst (the shade a patch of the picture takes).</summary>
    private static (int Worst, double Mean, double Shade) Compare(byte[] a, byte[] b, int width, int height)
    {
        int worst = 0;
        double sum = 0, shade = 0;
        for (int i = 0; i < a.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
            sum += Math.Abs(a[i] - b[i]);
        }
        for (int by = 0; by + 8 <= height; by += 8)
            for (int bx = 0; bx + 8 <= width; bx += 8)
                for (int c = 0; c < 3; c++)
                {
                    double d = 0;
                    for (int y = by; y < by + 8; y++)
                        for (int x = bx; x < bx + 8; x++)
                            d += a[(y * width + x) * 3 + c] - b[(y * width + x) * 3 + c];
                    shade = Math.Max(shade, Math.Abs(d / 64));
                }
        return (worst, sum / a.Length, shade);
    }

    private static (int R, int G, int B) Painted(int x, int y) =>
        ((x * 7 + y * 3) % 256, (int)(128 + 100 * Math.Sin(x * 0.05 + y * 0.02)), (x ^ y) & 255);

    /// <summary>Read at its own size, a picture whose rows use every PNG filter (its data spread over two
    /// chunks) has the pixels the usual reader finds, each within a step of 5:6:5 and every patch keeping
    /// its shade; so does a flat colour between the steps, which rounding alone would shift.</summary>
    [Theory]
    [InlineData("painted")]
    [InlineData("flat")]
    public void A_picture_read_at_its_own_size_has_the_usual_pixels_in_5_6_5_steps(string kind)
    {
        const int w = 203, h = 131;
        var png = Png(w, h, kind == "flat" ? (_, _) => (70, 41, 110) : Painted);
        Assert.True(LargePicture.Takes(png, out int tw, out int th));
        Assert.Equal((w, h), (tw, th));
        var (worst, mean, shade) = Compare(Read(png, w, h), Usual(png, w, h), w, h);
        Assert.True(worst <= 9, $"a pixel is {worst} off");
        // Half a step of five bits at most.
        Assert.True(mean <= 4, $"pixels are {mean:F2} off on average");
        Assert.True(shade <= 0.75, $"a patch's shade is {shade:F2} off");
    }

    /// <summary>An environment sized down to a window's size looks as raylib's reading and sizing make it.</summary>
    [Fact]
    public void An_environment_sized_down_looks_as_the_usual_reader_makes_it()
    {
        var png = File.ReadAllBytes(Path.Combine(FolderAssets.Locate(), "images/environments/Drought.png"));
        Assert.True(LargePicture.Takes(png, out int w, out int h));
        var (sw, sh) = TextureCache.LargeSize(w, h, 960);
        Assert.True(sw < w, "the picture is not sized down: the test shows nothing");
        var (worst, mean, shade) = Compare(Read(png, sw, sh), Usual(png, sw, sh), sw, sh);
        Assert.True(worst <= 12, $"a pixel is {worst} off");
        Assert.True(mean <= 3, $"pixels are {mean:F2} off on average");
        Assert.True(shade <= 1.25, $"a patch's shade is {shade:F2} off");
    }

    /// <summary>Read a few rows at a time, in strips of any height, a picture (sized or not) has the very
    /// pixels it has read whole: the strips go to the graphics card one after another.</summary>
    [Theory]
    [InlineData(203, 131)]
    [InlineData(150, 97)]
    public void A_picture_read_in_strips_is_the_picture_read_whole(int width, int height)
    {
        var png = Png(203, 131, Painted);
        var whole = new ushort[width * height];
        LargePicture.Read(png, width, height, whole);
        foreach (int strip in new[] { 1, 7, 64 })
        {
            using var rows = new LargePicture.Rows(png, width, height);
            var got = new List<ushort>();
            var buffer = new ushort[strip * width];
            while (rows.Left > 0)
            {
                int n = rows.Next(buffer);
                Assert.Equal(Math.Min(strip, height - got.Count / width), n);
                got.AddRange(buffer.AsSpan(0, n * width).ToArray());
            }
            Assert.Equal(whole, got);
        }
    }

    /// <summary>Pictures with alpha or a transparent colour are left to the usual reader; damaged data
    /// (cut short, a filter PNG does not have) is an error to report, not a crash or a half picture.</summary>
    [Fact]
    public void Other_pictures_are_left_alone_and_damaged_data_is_refused()
    {
        Assert.False(LargePicture.Takes(Png(8, 8, Painted, colourType: 6), out _, out _));
        Assert.False(LargePicture.Takes(Png(8, 8, Painted, extra: "tRNS"), out _, out _));
        Assert.True(LargePicture.Takes(Png(8, 8, Painted, extra: "gAMA"), out _, out _));
        var ex = Assert.Throws<InvalidDataException>(() => Read(Png(64, 64, Painted, keep: 0.5), 64, 64));
        Assert.Contains("cut short", ex.Message);
        Assert.Throws<InvalidDataException>(() => Read(Png(64, 64, Painted, badFilter: 9), 64, 64));
    }
}
