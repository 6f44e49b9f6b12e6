using System.Buffers.Binary;

namespace Hexapaw.Desktop;

/// <summary>
/// Reads a large opaque picture (an environment) from its PNG file a row at a time, sized on the way
/// and kept in 5:6:5 bits a pixel: two bytes where the graphics card keeps plain colour in four, and
/// the shades between the steps kept by passing each pixel's rounding on to its neighbours. Read whole
/// and then sized, a picture took its full size three times over (the packed rows, the pixels, the sized
/// copy) for a moment; read this way it takes only the rows its sizing looks at and the result.
/// Only plain 8-bit colour without transparency is read so; any other file is left to the usual reader.
/// </summary>
public static class LargePicture
{
    /// <summary>Width and height of a PNG file this reader takes (8-bit RGB, not interlaced, no
    /// transparent colour), or false. The file has been checked whole already (see <see cref="PictureCheck"/>).</summary>
    public static bool Takes(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        if (png.Length < 33) return false;
        var header = png.Slice(16, 13);
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(header);
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        // Bit depth 8, colour type 2 (RGB), deflate, the one filter method, no interlacing.
        if (header[8] != 8 || header[9] != 2 || header[10] != 0 || header[11] != 0 || header[12] != 0) return false;
        int at = 8;
        while (at + 12 <= png.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            // A transparent colour makes it a picture with alpha.
            if (type.SequenceEqual("tRNS"u8)) return false;
            if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        return true;
    }

    /// <summary>The picture in <paramref name="png"/> (one <see cref="Takes"/> takes) sized to
    /// <paramref name="width"/> by <paramref name="height"/> as raylib sizes pictures (a Mitchell filter,
    /// edges held), as 5:6:5 pixels in rows one after another into <paramref name="into"/>.</summary>
    /// <exception cref="InvalidDataException">The picture data is damaged or cut short.</exception>
    public static void Read(ReadOnlyMemory<byte> png, int width, int height, Span<ushort> into)
    {
        if (into.Length < width * height) throw new ArgumentException("too small for the picture", nameof(into));
        using var rows = new Rows(png, width, height);
        rows.Next(into[..(width * height)]);
    }

    /// <summary>
    /// A picture read and sized a few rows at a time, so that it can go to the graphics card a strip at
    /// a time without ever being held whole. Holds the file's bytes pinned until disposed (and disposes
    /// <c>owner</c>, the file's, with them).
    /// </summary>
    public sealed class Rows : IDisposable
    {
        public int Width { get; }
        public int Height { get; }
        /// <summary>Rows not read yet.</summary>
        public int Left => Height - next;

        private readonly int sourceHeight;
        private readonly Weights across, down;
        private byte[] prior, row;
        private readonly byte[] raw;
        private readonly float[][] ring;
        private readonly float[] line;
        private readonly Dither dither;
        private readonly Inflater data;
        private System.Buffers.MemoryHandle pinned;
        private readonly IDisposable? owner;
        private int y, next;
        private bool disposed;

        /// <exception cref="InvalidDataException">Not a picture <see cref="Takes"/> takes.</exception>
        public Rows(ReadOnlyMemory<byte> png, int width, int height, IDisposable? owner = null)
        {
            if (!Takes(png.Span, out int sw, out int sh)) throw new InvalidDataException("not a picture of plain colour");
            Width = width;
            Height = height;
            sourceHeight = sh;
            across = Weights.For(sw, width);
            down = Weights.For(sh, height);
            int stride = sw * 3;
            raw = new byte[stride + 1];
            prior = new byte[stride];
            row = new byte[stride];
            // The source rows sized across, as many as one row sized down reads.
            ring = new float[down.MaxTaps + 1][];
            for (int i = 0; i < ring.Length; i++) ring[i] = new float[width * 3];
            line = new float[width * 3];
            dither = new Dither(width);
            this.owner = owner;
            pinned = png.Pin();
            unsafe { data = new Inflater(new ChunkData((byte*)pinned.Pointer, png.Length).Next); }
        }

        /// <summary>Reads the next rows, as many whole rows as <paramref name="into"/> holds and are left,
        /// one after another; returns how many.</summary>
        /// <exception cref="InvalidDataException">The picture data is damaged or cut short.</exception>
        public int Next(Span<ushort> into)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            int wanted = Math.Min(into.Length / Width, Left), done = 0;
            int kept = ring.Length;
            while (done < wanted)
            {
                // A sized row once its last source row is in.
                if (y > 0 && Math.Min(down.Start[next] + down.Taps[next] - 1, sourceHeight - 1) <= y - 1)
                {
                    Array.Clear(line);
                    int taps = down.Taps[next];
                    for (int k = 0; k < taps; k++)
                    {
                        float w = down.Weight[next * down.MaxTaps + k];
                        var src = ring[down.Source[next * down.MaxTaps + k] % kept];
                        for (int i = 0; i < line.Length; i++) line[i] += w * src[i];
                    }
                    dither.Row(line, into.Slice(done * Width, Width));
                    next++;
                    done++;
                    continue;
                }
                if (y >= sourceHeight) throw new InvalidDataException("the picture data is cut short");
                data.ReadExactly(raw);
                Unfilter(raw[0], raw.AsSpan(1), prior, row);
                across.Apply(row, ring[y % kept], 3);
                (prior, row) = (row, prior);
                y++;
            }
            return done;
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            pinned.Dispose();
            owner?.Dispose();
        }
    }

    /// <summary>Undoes a PNG row filter on three-byte pixels.</summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> raw, ReadOnlySpan<byte> prior, Span<byte> row)
    {
        const int bpp = 3;
        switch (filter)
        {
            case 0:
                raw.CopyTo(row);
                break;
            case 1:
                for (int i = 0; i < raw.Length; i++) row[i] = (byte)(raw[i] + (i >= bpp ? row[i - bpp] : 0));
                break;
            case 2:
                for (int i = 0; i < raw.Length; i++) row[i] = (byte)(raw[i] + prior[i]);
                break;
            case 3:
                for (int i = 0; i < raw.Length; i++) row[i] = (byte)(raw[i] + (((i >= bpp ? row[i - bpp] : 0) + prior[i]) >> 1));
                break;
            case 4:
                for (int i = 0; i < raw.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] = (byte)(raw[i] + (pa <= pb && pa <= pc ? a : pb <= pc ? b : c));
                }
                break;
            default:
                throw new InvalidDataException($"row filter {filter} is not one of PNG's");
        }
    }

    /// <summary>How each pixel of one side sized is made of the source's pixels: the first source pixel,
    /// how many, and their weights (summing to one).</summary>
    private sealed class Weights
    {
        public int[] Start = [], Taps = [];
        public float[] Weight = [];
        /// <summary>The source pixel of each weight, held inside the source at its edges.</summary>
        public int[] Source = [];
        public int MaxTaps;

        public static Weights For(int source, int sized)
        {
            var w = new Weights { Start = new int[sized], Taps = new int[sized] };
            if (source == sized)
            {
                w.MaxTaps = 1;
                w.Weight = new float[sized];
                w.Source = new int[sized];
                for (int i = 0; i < sized; i++) (w.Start[i], w.Taps[i], w.Weight[i], w.Source[i]) = (i, 1, 1, i);
                return w;
            }
            // Made smaller, the filter spreads over more source pixels; made larger, it keeps its own width.
            float scale = sized / (float)source, stretch = MathF.Min(scale, 1);
            float radius = 2 / stretch;
            w.MaxTaps = (int)MathF.Ceiling(2 * radius) + 2;
            w.Weight = new float[sized * w.MaxTaps];
            w.Source = new int[sized * w.MaxTaps];
            for (int i = 0; i < sized; i++)
            {
                float centre = (i + 0.5f) / scale;
                int first = (int)MathF.Floor(centre - radius), last = (int)MathF.Ceiling(centre + radius);
                float sum = 0;
                int taps = 0;
                int start = int.MinValue;
                for (int s = first; s <= last && taps < w.MaxTaps; s++)
                {
                    float k = Mitchell((s + 0.5f - centre) * stretch);
                    if (k == 0 && taps == 0) continue;
                    if (start == int.MinValue) start = s;
                    w.Weight[i * w.MaxTaps + taps++] = k;
                    sum += k;
                }
                // Trailing zero weights are dropped, so that a row is sized as soon as its last real source row is in.
                while (taps > 1 && w.Weight[i * w.MaxTaps + taps - 1] == 0) taps--;
                for (int k = 0; k < taps; k++)
                {
                    w.Weight[i * w.MaxTaps + k] /= sum;
                    w.Source[i * w.MaxTaps + k] = Math.Clamp(start + k, 0, source - 1);
                }
                w.Start[i] = start;
                w.Taps[i] = taps;
            }
            return w;
        }

        /// <summary>Sizes one row of <paramref name="channels"/>-byte pixels, its edges held.</summary>
        public void Apply(ReadOnlySpan<byte> source, Span<float> sized, int channels)
        {
            for (int i = 0; i < Start.Length; i++)
            {
                float r = 0, g = 0, b = 0;
                int o = i * MaxTaps;
                for (int k = 0; k < Taps[i]; k++)
                {
                    int s = Source[o + k] * channels;
                    float w = Weight[o + k];
                    r += w * source[s]; g += w * source[s + 1]; b += w * source[s + 2];
                }
                sized[i * 3] = r; sized[i * 3 + 1] = g; sized[i * 3 + 2] = b;
            }
        }

        /// <summary>Mitchell and Netravali's cubic (B = C = 1/3).</summary>
        private static float Mitchell(float x)
        {
            x = MathF.Abs(x);
            if (x < 1) return (16 + x * x * (21 * x - 36)) / 18;
            if (x < 2) return (32 + x * (-60 + x * (36 - 7 * x))) / 18;
            return 0;
        }
    }

    /// <summary>Rounds rows to 5:6:5 bits, passing each pixel's rounding on to the pixels right of it and
    /// below it (Floyd and Steinberg's shares).</summary>
    private sealed class Dither(int width)
    {
        private float[] here = new float[(width + 2) * 3], below = new float[(width + 2) * 3];

        public void Row(ReadOnlySpan<float> line, Span<ushort> into)
        {
            Array.Clear(below);
            for (int x = 0; x < width; x++)
            {
                int e = (x + 1) * 3;
                int r = Step(line[x * 3] + here[e], 31, out float er);
                int g = Step(line[x * 3 + 1] + here[e + 1], 63, out float eg);
                int b = Step(line[x * 3 + 2] + here[e + 2], 31, out float eb);
                into[x] = (ushort)(r << 11 | g << 5 | b);
                Pass(here, e + 3, er, eg, eb, 7f / 16);
                Pass(below, e - 3, er, eg, eb, 3f / 16);
                Pass(below, e, er, eg, eb, 5f / 16);
                Pass(below, e + 3, er, eg, eb, 1f / 16);
            }
            (here, below) = (below, here);
        }

        /// <summary>The nearest of <paramref name="top"/> + 1 even steps from 0 to 255, and what rounding to it left over.</summary>
        private static int Step(float v, int top, out float left)
        {
            float c = Math.Clamp(v, 0, 255);
            int q = (int)MathF.Round(c * top / 255);
            left = c - q * 255f / top;
            return q;
        }

        private static void Pass(float[] to, int at, float r, float g, float b, float share)
        {
            to[at] += r * share; to[at + 1] += g * share; to[at + 2] += b * share;
        }
    }

    /// <summary>The bytes of a PNG file's IDAT chunks one after another: the picture's deflated data.</summary>
    private sealed unsafe class ChunkData(byte* file, int length)
    {
        private int chunkAt = 8, left, readAt;

        /// <summary>The next byte, or -1 after the last.</summary>
        public int Next()
        {
            if (left > 0)
            {
                left--;
                return file[readAt++];
            }
            var png = new ReadOnlySpan<byte>(file, length);
            while (left == 0)
            {
                if (chunkAt + 12 > png.Length) return -1;
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png[chunkAt..]);
                var type = png.Slice(chunkAt + 4, 4);
                if (type.SequenceEqual("IEND"u8)) return -1;
                readAt = chunkAt + 8;
                chunkAt += 12 + length;
                if (type.SequenceEqual("IDAT"u8)) left = length;
            }
            left--;
            return png[readAt++];
        }
    }
}
