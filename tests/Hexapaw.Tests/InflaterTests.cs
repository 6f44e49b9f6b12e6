/*
 * Checks the Inflater against streams packed by the platform's ZLibStream. Data builds repeatable
 * input of several kinds, Zlib packs it, and Over feeds the packed bytes to an Inflater one at a
 * time through a callback. The tests then pull the output with ReadExactly and expect the same
 * bytes back, or an InvalidDataException when the stream is truncated or damaged.
 */
using System.IO.Compression;
using Hexapaw.Desktop;

namespace Hexapaw.Tests;

public class InflaterTests
{
    private static byte[] Zlib(byte[] data, CompressionLevel level)
    {
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, level, leaveOpen: true)) z.Write(data);
        return packed.ToArray();
    }

    /// <summary>
    /// The callback hands out the next packed byte and returns -1 once they run out, which is how
    /// the Inflater learns that its input has ended. Each call has its own position, so every
    /// Inflater starts at the first byte.
    /// </summary>
    private static Inflater Over(byte[] packed)
    {
        int at = 0;
        return new Inflater(() => at < packed.Length ? packed[at++] : -1);
    }

    /// <summary>Text-like runs (long copies, far back), noise (stored blocks), a single repeated byte
    /// (copies overlapping themselves) and a mix, at every level (fixed and dynamic codes).</summary>
    public static TheoryData<string, CompressionLevel> Cases()
    {
        var cases = new TheoryData<string, CompressionLevel>();
        foreach (var kind in new[] { "words", "noise", "same", "mixed", "tiny" })
            foreach (var level in new[] { CompressionLevel.NoCompression, CompressionLevel.Fastest, CompressionLevel.Optimal, CompressionLevel.SmallestSize })
                cases.Add(kind, level);
        return cases;
    }

    /// <summary>
    /// The fixed seed makes a kind yield the same bytes on every call, so a failure can be
    /// repeated. A kind without a case of its own, such as "tiny", gives a single byte.
    /// </summary>
    private static byte[] Data(string kind)
    {
        var random = new Random(7);
        var words = new[] { "paw ", "hex ", "burning ", "ice ", "ghost ", "raccoon ", "merge\n" };
        var bytes = new List<byte>();
        switch (kind)
        {
            case "words":
                while (bytes.Count < 300_000) bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(words[random.Next(words.Length)]));
                break;
            case "noise":
                bytes.AddRange(Enumerable.Range(0, 100_000).Select(_ => (byte)random.Next(256)));
                break;
            case "same":
                bytes.AddRange(Enumerable.Repeat((byte)42, 200_000));
                break;
            // Forty stretches of random length alternate noise with a seven-byte cycle (0, 30, 60
            // up to 180), so one stream holds parts that pack well and parts that don't.
            case "mixed":
                for (int i = 0; i < 40; i++)
                {
                    int n = random.Next(1, 5000);
                    for (int k = 0; k < n; k++) bytes.Add(i % 2 == 0 ? (byte)random.Next(256) : (byte)(k % 7 * 30));
                }
                break;
            default:
                bytes.Add(1);
                break;
        }
        return bytes.ToArray();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void UnpacksWhatZlibPacked(string kind, CompressionLevel level)
    {
        var data = Data(kind);
        var inflater = Over(Zlib(data, level));
        var got = new byte[data.Length];
        // In pieces of changing size, as rows are read.
        int at = 0, piece = 1;
        while (at < got.Length)
        {
            int n = Math.Min(piece, got.Length - at);
            inflater.ReadExactly(got.AsSpan(at, n));
            at += n;
            // Sizes run 1, 4, 13, 40, 121, 364, 1093, 3280, 1643 and so on. The added 1 keeps a
            // piece from being empty, and none exceeds 4099, so reads stop at many different
            // points inside copies and blocks.
            piece = piece * 3 % 4099 + 1;
        }
        Assert.Equal(data, got);
        // Nothing after the end.
        var ex = Assert.Throws<InvalidDataException>(() => inflater.ReadExactly(new byte[1]));
        // Reading past a complete stream gives the same message as reading a truncated one.
        Assert.Contains("cut short", ex.Message);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.99)]
    [InlineData(0.001)]
    public void DataCutShortIsSaidSo(double keep)
    {
        var data = Data("words");
        var packed = Zlib(data, CompressionLevel.Optimal);
        var ex = Assert.Throws<InvalidDataException>(() => Over(packed[..(int)(packed.Length * keep)]).ReadExactly(new byte[data.Length]));
        Assert.Contains("cut short", ex.Message);
    }

    [Fact]
    public void DamagedDataIsAnErrorNotACrash()
    {
        var data = Data("words");
        var packed = Zlib(data, CompressionLevel.Optimal);
        var header = (byte[])packed.Clone();
        // The low four bits of a zlib stream's first byte name the method, and 8 is deflate. 0x79
        // makes that 9, so the header must be refused before any data is read.
        header[0] = 0x79;
        Assert.Throws<InvalidDataException>(() => Over(header).ReadExactly(new byte[10]));
        // Flipped bits anywhere: either an error or some bytes, never another exception or a hang.
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var bad = (byte[])packed.Clone();
            // Starting at 2 leaves the two header bytes whole, so the damage reaches the packed
            // data and what follows it rather than stopping at the header check.
            for (int k = 0; k < 3; k++) bad[random.Next(2, bad.Length)] ^= (byte)(1 << random.Next(8));
            try { Over(bad).ReadExactly(new byte[data.Length]); }
            catch (InvalidDataException) { }
        }
    }
}
