namespace Hexapaw.Desktop;

/// <summary>
/// Unpacks zlib data (deflate with its two-byte header) a piece at a time, as a picture is read row by row.
/// It holds only the 32 KB of output that a later copy may reach back into, and loads no compression
/// library: the large pictures are the only packed data the game reads while it runs.
/// </summary>
public sealed class Inflater
{
    /// <summary>The packed bytes in order, or -1 after the last.</summary>
    private readonly Func<int> nextByte;
    private readonly byte[] window = new byte[WindowSize];
    private const int WindowSize = 1 << 15;
    private int written;

    private ulong bits;
    private int bitCount;
    /// <summary>Bytes taken past the end of the data (read as zero), to tell data cut short.</summary>
    private int pastEnd;

    private bool started, lastBlock, ended;
    /// <summary>0: between blocks; 1: a stored block; 2: a block of codes.</summary>
    private int block;
    private int storedLeft;
    private int copyLeft, copyDistance;
    private readonly Huffman literals = new(288), distances = new(32), lengthCode = new(19);

    public Inflater(Func<int> nextByte) => this.nextByte = nextByte;

    /// <summary>Fills <paramref name="into"/> whole.</summary>
    /// <exception cref="InvalidDataException">The data ends first, or is damaged.</exception>
    public void ReadExactly(Span<byte> into)
    {
        // Data cut short reads on as zeros, which may look like damage before the end is seen.
        try { Read(into); }
        catch (InvalidDataException) when (Overrun) { throw CutShort(); }
        if (Overrun) throw CutShort();
    }

    /// <summary>More bits have been used than the data holds.</summary>
    private bool Overrun => pastEnd * 8 > bitCount;

    private void Read(Span<byte> into)
    {
        int n = 0;
        while (n < into.Length)
        {
            if (copyLeft > 0)
            {
                int from = written - copyDistance;
                while (copyLeft > 0 && n < into.Length)
                {
                    Put(into, ref n, window[from++ & (WindowSize - 1)]);
                    copyLeft--;
                }
                continue;
            }
            if (block == 1)
            {
                if (storedLeft == 0) { block = 0; continue; }
                Put(into, ref n, (byte)Bits(8));
                storedLeft--;
                continue;
            }
            if (block == 2)
            {
                int symbol = literals.Decode(this);
                if (symbol < 256) Put(into, ref n, (byte)symbol);
                else if (symbol == 256) block = 0;
                else StartCopy(symbol);
                continue;
            }
            if (ended || lastBlock) { ended = true; throw CutShort(); }
            StartBlock();
        }
    }

    private static InvalidDataException CutShort() => new("the picture data is cut short");
    private static InvalidDataException Damaged(string what) => new("the picture data is damaged (" + what + ")");

    private void Put(Span<byte> into, ref int n, byte b)
    {
        window[written++ & (WindowSize - 1)] = b;
        into[n++] = b;
    }

    private void StartBlock()
    {
        if (!started)
        {
            started = true;
            int cmf = Bits(8), flags = Bits(8);
            if ((cmf & 15) != 8 || (cmf >> 4) > 7 || (cmf << 8 | flags) % 31 != 0 || (flags & 0x20) != 0) throw Damaged("header");
        }
        if (Overrun) throw CutShort();
        lastBlock = Bits(1) == 1;
        int type = Bits(2);
        switch (type)
        {
            case 0:
                // To the byte's end, then the length and its complement.
                Bits(bitCount & 7);
                int length = Bits(16), complement = Bits(16);
                if ((length ^ 0xFFFF) != complement) throw Damaged("stored length");
                storedLeft = length;
                block = 1;
                break;
            case 1:
                FixedCodes();
                block = 2;
                break;
            case 2:
                ReadCodes();
                block = 2;
                break;
            default:
                throw Damaged("block type");
        }
        if (Overrun) throw CutShort();
    }

    private static readonly ushort[] LengthBase = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    private static readonly byte[] LengthExtra = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    private static readonly ushort[] DistanceBase = [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    private static readonly byte[] DistanceExtra = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
    /// <summary>The order the code lengths' own code lengths come in.</summary>
    private static readonly byte[] LengthOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    private void StartCopy(int symbol)
    {
        int s = symbol - 257;
        if (s >= 29) throw Damaged("length code");
        int length = LengthBase[s] + Bits(LengthExtra[s]);
        int d = distances.Decode(this);
        if (d >= 30) throw Damaged("distance code");
        int distance = DistanceBase[d] + Bits(DistanceExtra[d]);
        if (distance > written) throw Damaged("distance too far back");
        copyLeft = length;
        copyDistance = distance;
    }

    private void FixedCodes()
    {
        Span<byte> lengths = stackalloc byte[288 + 32];
        lengths[..144].Fill(8);
        lengths[144..256].Fill(9);
        lengths[256..280].Fill(7);
        lengths[280..288].Fill(8);
        lengths[288..].Fill(5);
        literals.Build(lengths[..288]);
        distances.Build(lengths[288..]);
    }

    private void ReadCodes()
    {
        int literalCount = Bits(5) + 257, distanceCount = Bits(5) + 1, lengthCount = Bits(4) + 4;
        if (literalCount > 286 || distanceCount > 30) throw Damaged("code counts");
        Span<byte> lengths = stackalloc byte[19];
        lengths.Clear();
        for (int i = 0; i < lengthCount; i++) lengths[LengthOrder[i]] = (byte)Bits(3);
        lengthCode.Build(lengths);
        Span<byte> all = stackalloc byte[literalCount + distanceCount];
        int at = 0;
        while (at < all.Length)
        {
            if (Overrun) throw CutShort();
            int symbol = lengthCode.Decode(this);
            if (symbol < 16) { all[at++] = (byte)symbol; continue; }
            int repeat;
            byte value = 0;
            if (symbol == 16)
            {
                if (at == 0) throw Damaged("repeat with nothing before it");
                value = all[at - 1];
                repeat = 3 + Bits(2);
            }
            else repeat = symbol == 17 ? 3 + Bits(3) : 11 + Bits(7);
            if (at + repeat > all.Length) throw Damaged("code lengths overrun");
            all.Slice(at, repeat).Fill(value);
            at += repeat;
        }
        if (all[256] == 0) throw Damaged("no end of block code");
        literals.Build(all[..literalCount]);
        distances.Build(all[literalCount..]);
    }

    /// <summary>The next <paramref name="n"/> bits (up to 16), first bit lowest.</summary>
    private int Bits(int n)
    {
        if (n == 0) return 0;
        Fill();
        int v = (int)(bits & ((1UL << n) - 1));
        bits >>= n;
        bitCount -= n;
        return v;
    }

    private void Fill()
    {
        while (bitCount <= 48)
        {
            int b = nextByte();
            if (b < 0) { b = 0; pastEnd++; }
            bits |= (ulong)b << bitCount;
            bitCount += 8;
        }
    }

    /// <summary>A prefix code from its code lengths: codes of up to <see cref="FastBits"/> bits by one table
    /// look-up, longer ones bit by bit.</summary>
    private sealed class Huffman(int symbols)
    {
        private const int FastBits = 9;
        /// <summary>By the next <see cref="FastBits"/> bits: the symbol times 16 plus its length, or 0 for a longer code.</summary>
        private readonly ushort[] fast = new ushort[1 << FastBits];
        private readonly short[] count = new short[16];
        private readonly short[] symbol = new short[symbols];
        private bool any;

        public void Build(ReadOnlySpan<byte> lengths)
        {
            Array.Clear(fast);
            Array.Clear(count);
            foreach (var l in lengths) count[l]++;
            count[0] = 0;
            // Over-full sets of lengths are damage; incomplete ones are allowed (a single distance code).
            int left = 1;
            for (int len = 1; len < 16; len++)
            {
                left <<= 1;
                left -= count[len];
                if (left < 0) throw Damaged("code lengths");
            }
            Span<short> offset = stackalloc short[16];
            for (int len = 1; len < 15; len++) offset[len + 1] = (short)(offset[len] + count[len]);
            any = false;
            for (int s = 0; s < lengths.Length; s++)
                if (lengths[s] != 0) { symbol[offset[lengths[s]]++] = (short)s; any = true; }
            // The canonical codes, each put in the table under its bits reversed (the stream's order).
            int code = 0, index = 0;
            for (int len = 1; len <= FastBits; len++)
            {
                for (int k = 0; k < count[len]; k++, code++, index++)
                {
                    int reversed = 0;
                    for (int b = 0; b < len; b++) reversed |= ((code >> b) & 1) << (len - 1 - b);
                    for (int fill = reversed; fill < fast.Length; fill += 1 << len)
                        fast[fill] = (ushort)(symbol[index] << 4 | len);
                }
                code <<= 1;
            }
        }

        public int Decode(Inflater from)
        {
            if (!any) throw Damaged("an empty code is used");
            from.Fill();
            int entry = fast[(int)(from.bits & ((1 << FastBits) - 1))];
            if (entry != 0)
            {
                int len = entry & 15;
                from.bits >>= len;
                from.bitCount -= len;
                return entry >> 4;
            }
            // Longer codes: walked one bit at a time, as the canonical order counts them.
            int code = 0, first = 0, index = 0;
            ulong b = from.bits;
            for (int len = 1; len < 16; len++)
            {
                code |= (int)(b & 1);
                b >>= 1;
                int n = count[len];
                if (code - n < first)
                {
                    from.bits >>= len;
                    from.bitCount -= len;
                    return symbol[index + (code - first)];
                }
                index += n;
                first += n;
                first <<= 1;
                code <<= 1;
            }
            throw Damaged("no such code");
        }
    }
}
