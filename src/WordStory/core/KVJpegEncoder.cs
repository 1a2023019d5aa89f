/*
 * Turns an RGBA pixel array into the bytes of a JPEG file, built in memory. Encode writes the
 * headers, then takes the picture in 8×8 blocks, row by row; for each block the three colour
 * components go in turn through Transform, which gives quantised frequency coefficients, and
 * EncodeBlock, which codes them into one shared BitWriter. The static tables are built once and
 * only read afterwards, while buffers, predictors and bit state belong to a single call.
 */
using Engine.Core;

namespace WordStory.Core;

/// <summary>
/// A small baseline JPEG writer: full-resolution colour (no subsampling), quality-scaled tables,
/// and fixed-length Huffman codes (every value of a table has a code of one length), which any
/// baseline decoder reads. Alpha is dropped. Kept because pictures are saved at quality 100, which
/// raylib's image export cannot be asked for.
/// </summary>
internal static class KVJpegEncoder
{
    /// <summary>
    /// In row-major order, like the coefficients Transform divides; zig-zag order is applied only
    /// when the table is written out.
    /// </summary>
    [KeptAcrossResets("constant table")]
    private static readonly int[] LumaBase =
    {
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    };

    [KeptAcrossResets("constant table")]
    private static readonly int[] ChromaBase = BuildChroma();
    [KeptAcrossResets("constant table")]
    private static readonly int[] ZigZag = BuildZigZag();
    [KeptAcrossResets("constant table")]
    private static readonly float[,] Cos = BuildCos();

    /// <summary>
    /// A category's code is its own number, because codes of one length are handed out in counting
    /// order from 0.
    /// </summary>
    private const int DcLength = 4;  // 12 categories in 16 codes
    private const int AcLength = 8;  // 162 run/size values in 256 codes
    [KeptAcrossResets("constant table")]
    private static readonly byte[] AcSymbols = BuildAcSymbols();
    /// <summary>
    /// Code of each run/size value, which is its index in AcSymbols. Static initialisers run in
    /// textual order, so this field has to stay below AcSymbols.
    /// </summary>
    [KeptAcrossResets("constant table")]
    private static readonly int[] AcCode = BuildAcCodes();

    /// <summary>
    /// Expects four bytes per pixel, rows from top to bottom without padding.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba, int quality)
    {
        // The frame header stores each side in 16 bits, hence the upper limit.
        if (width <= 0 || height <= 0 || width > 65535 || height > 65535)
            throw new ArgumentException($"a JPEG picture cannot be {width}×{height}");
        var lq = Scale(LumaBase, quality);
        var cq = Scale(ChromaBase, quality);
        var o = new MemoryStream();
        void W(params byte[] b) => o.Write(b, 0, b.Length);
        void W16(int v) { o.WriteByte((byte)(v >> 8)); o.WriteByte((byte)v); }

        W(0xFF, 0xD8);
        W(0xFF, 0xE0); W16(16); W((byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0);
        // A segment length counts its own two bytes: here 2 plus two tables of one id byte and 64
        // entries, 132.
        W(0xFF, 0xDB); W16(2 + 2 * 65);
        o.WriteByte(0); foreach (int z in ZigZag) o.WriteByte((byte)lq[z]);
        o.WriteByte(1); foreach (int z in ZigZag) o.WriteByte((byte)cq[z]);
        W(0xFF, 0xC0); W16(17); o.WriteByte(8); W16(height); W16(width); o.WriteByte(3);
        // Per component: id, 1×1 sampling, quantisation table. Component 1 uses the luma table, 2
        // and 3 the chroma table; the scan header below gives all three the same Huffman tables.
        W(1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1);
        W(0xFF, 0xC4); W16(2 + (1 + 16 + 12) + (1 + 16 + AcSymbols.Length));
        o.WriteByte(0x00); WriteCounts(o, DcLength, 12); for (int i = 0; i < 12; i++) o.WriteByte((byte)i);
        o.WriteByte(0x10); WriteCounts(o, AcLength, AcSymbols.Length); o.Write(AcSymbols, 0, AcSymbols.Length);
        W(0xFF, 0xDA); W16(12); o.WriteByte(3); W(1, 0x00, 2, 0x00, 3, 0x00); W(0, 63, 0);

        var bits = new BitWriter(o);
        var block = new float[3][] { new float[64], new float[64], new float[64] };
        var coef = new int[64];
        // Last DC value of each component; it must survive from block to block, since only
        // differences are written.
        var pred = new int[3];
        for (int by = 0; by < height; by += 8)
            for (int bx = 0; bx < width; bx += 8)
            {
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                    {
                        // Blocks reaching past the picture repeat its last column and row: at
                        // width 10, columns 10 to 15 copy column 9.
                        int px = Math.Min(bx + x, width - 1), py = Math.Min(by + y, height - 1);
                        int i = (py * width + px) * 4;
                        float r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
                        // Samples are centred on zero. Chroma needs no subtraction because its
                        // usual offset of 128 cancels against the same shift.
                        block[0][y * 8 + x] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        block[1][y * 8 + x] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        block[2][y * 8 + x] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                for (int c = 0; c < 3; c++)
                {
                    Transform(block[c], coef, c == 0 ? lq : cq);
                    EncodeBlock(bits, coef, ref pred[c]);
                }
            }
        // The last partial byte has to go out before the end marker.
        bits.Flush();
        W(0xFF, 0xD9);
        return o.ToArray();
    }

    private static void WriteCounts(Stream o, int length, int count)
    {
        for (int l = 1; l <= 16; l++) o.WriteByte((byte)(l == length ? count : 0));
    }

    /// <summary>
    /// Runs the 8-point cosine transform over rows, then columns, and divides by the quantiser. A
    /// flat block of 100 gives a DC sum of 800 and, apart from rounding, zeros elsewhere.
    /// </summary>
    private static void Transform(float[] f, int[] outCoef, int[] q)
    {
        Span<float> tmp = stackalloc float[64];
        for (int y = 0; y < 8; y++)
            for (int u = 0; u < 8; u++)
            {
                float s = 0;
                for (int x = 0; x < 8; x++) s += Cos[u, x] * f[y * 8 + x];
                tmp[y * 8 + u] = s;
            }
        for (int v = 0; v < 8; v++)
            for (int u = 0; u < 8; u++)
            {
                float s = 0;
                for (int y = 0; y < 8; y++) s += Cos[v, y] * tmp[y * 8 + u];
                int k = v * 8 + u;
                outCoef[k] = (int)MathF.Round(s / q[k]);
            }
    }

    private static void EncodeBlock(BitWriter bits, int[] coef, ref int pred)
    {
        int dc = coef[0];
        int diff = dc - pred;
        pred = dc;
        int size = Category(diff);
        bits.Write(size, DcLength);
        if (size > 0) bits.Write(Magnitude(diff, size), size);
        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int v = coef[ZigZag[k]];
            if (v == 0) { run++; continue; }
            // A run/size value holds at most 15 zeros, so 0xF0 stands for 16 of them. With 20
            // zeros before a 3, it is written once, then 0x42 (run 4, size 2), whose code is 43,
            // then the bits 11.
            while (run > 15) { bits.Write(AcCode[0xF0], AcLength); run -= 16; }
            size = Category(v);
            bits.Write(AcCode[(run << 4) | size], AcLength);
            bits.Write(Magnitude(v, size), size);
            run = 0;
        }
        // Trailing zeros collapse into one end-of-block code; a block whose last coefficient is
        // non-zero must not have it.
        if (run > 0) bits.Write(AcCode[0x00], AcLength);
    }

    /// <summary>
    /// Number of bits in the absolute value: 0 gives 0, 5 and -5 give 3.
    /// </summary>
    private static int Category(int v)
    {
        v = Math.Abs(v);
        int n = 0;
        while (v > 0) { n++; v >>= 1; }
        return n;
    }

    /// <summary>
    /// Negative values are shifted so that their top bit is 0, which tells the decoder the sign:
    /// with size 3, 5 becomes 101 and -5 becomes 2, or 010.
    /// </summary>
    private static int Magnitude(int v, int size) => v >= 0 ? v : v + (1 << size) - 1;

    /// <summary>
    /// Quality 50 keeps the table, 75 turns 16 into 8, and 100 makes every entry 1. The clamp
    /// prevents division by zero and keeps entries within the single byte they are written in.
    /// </summary>
    private static int[] Scale(int[] table, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        return table.Select(t => Math.Clamp((t * scale + 50) / 100, 1, 255)).ToArray();
    }

    private static int[] BuildChroma()
    {
        var t = Enumerable.Repeat(99, 64).ToArray();
        int[] top = { 17, 18, 24, 47, 18, 21, 26, 66, 24, 26, 56, 99, 47, 66, 99, 99 };
        for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) t[r * 8 + c] = top[r * 4 + c];
        return t;
    }

    /// <summary>Natural (row-major) index of each zig-zag position.</summary>
    private static int[] BuildZigZag()
    {
        var z = new int[64];
        int n = 0;
        // Walks the 15 diagonals of constant row + column, upwards on even ones and downwards on
        // odd ones: 0, 1, 8, 16, 9, 2 and so on.
        for (int s = 0; s < 15; s++)
        {
            int lo = Math.Max(0, s - 7), hi = Math.Min(s, 7);
            if (s % 2 == 0) for (int row = hi; row >= lo; row--) z[n++] = row * 8 + (s - row);
            else for (int row = lo; row <= hi; row++) z[n++] = row * 8 + (s - row);
        }
        return z;
    }

    private static float[,] BuildCos()
    {
        var c = new float[8, 8];
        // The smaller factor for u = 0 makes the transform orthonormal, so Transform needs no
        // further scaling.
        for (int u = 0; u < 8; u++)
            for (int x = 0; x < 8; x++)
                c[u, x] = (u == 0 ? 1f / MathF.Sqrt(2f) : 1f) / 2f * MathF.Cos((2 * x + 1) * u * MathF.PI / 16f);
        return c;
    }

    private static byte[] BuildAcSymbols()
    {
        var list = new List<byte> { 0x00, 0xF0 };
        for (int run = 0; run < 16; run++)
            for (int size = 1; size <= 10; size++) list.Add((byte)((run << 4) | size));
        return list.ToArray();
    }

    private static int[] BuildAcCodes()
    {
        var codes = new int[256];
        for (int i = 0; i < AcSymbols.Length; i++) codes[AcSymbols[i]] = i;
        return codes;
    }

    private sealed class BitWriter
    {
        private readonly Stream _o;
        private int _acc, _count;

        public BitWriter(Stream o) { _o = o; }

        /// <summary>
        /// Appends the low bits of the value, highest first; up to seven bits wait in _acc between
        /// calls.
        /// </summary>
        public void Write(int value, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | ((value >> i) & 1);
                if (++_count == 8) Emit();
            }
        }

        private void Emit()
        {
            _o.WriteByte((byte)_acc);
            // In coded data 0xFF would start a marker, so a zero byte follows it.
            if (_acc == 0xFF) _o.WriteByte(0);
            _acc = 0;
            _count = 0;
        }

        /// <summary>
        /// Pads with ones until Emit resets the count; writes nothing when already on a byte
        /// boundary.
        /// </summary>
        public void Flush()
        {
            while (_count != 0) Write(1, 1);
        }
    }
}
