using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;

namespace Engine.Backends.Raylib;

/// <summary>
/// Reads the rows of a plain PNG file one after another, holding two rows at a time instead of
/// the whole decoded picture: 8-bit RGB or RGBA, not interlaced, no palette and no transparent
/// colour (the kind of file large backgrounds are). The rows are the bytes raylib's own
/// decoding gives for such a file. Any other file is left to raylib (<see cref="Open"/> says no).
/// </summary>
internal sealed class PngRows : IDisposable
{
    private readonly FileStream _file;
    private readonly ZLibStream _inflate;
    private byte[] _row, _prior;
    private int _rowsRead;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Bytes a pixel: 3 (RGB) or 4 (RGBA).</summary>
    public int Channels { get; }
    public int Stride => Width * Channels;

    private PngRows(FileStream file, int width, int height, int channels)
    {
        _file = file;
        Width = width;
        Height = height;
        Channels = channels;
        _inflate = new ZLibStream(new DataChunks(file), CompressionMode.Decompress);
        _row = new byte[Stride + 1];
        _prior = new byte[Stride + 1];
    }

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The file's rows, ready to read, when it is a plain 8-bit RGB or RGBA picture; null for
    /// anything else (other kinds, a broken header, a file that cannot be opened).
    /// </summary>
    public static PngRows? Open(string path)
    {
        FileStream? file = null;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024);
            Span<byte> head = stackalloc byte[8 + 8 + 13 + 4];
            if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return Fail(file);
            if (!head[..8].SequenceEqual(Signature)) return Fail(file);
            if (BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != 13 || !head[12..16].SequenceEqual("IHDR"u8)) return Fail(file);
            var ihdr = head[16..29];
            uint width = BinaryPrimitives.ReadUInt32BigEndian(ihdr);
            uint height = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
            byte depth = ihdr[8], colour = ihdr[9], compression = ihdr[10], filter = ihdr[11], interlace = ihdr[12];
            int channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
            if (width == 0 || height == 0 || width > 16384 || height > 16384 || depth != 8 || channels == 0
                || compression != 0 || filter != 0 || interlace != 0) return Fail(file);
            // the chunks before the data: a palette or a transparent colour makes another kind of picture
            Span<byte> chunk = stackalloc byte[8];
            while (true)
            {
                long at = file.Position;
                if (file.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) < 8) return Fail(file);
                uint length = BinaryPrimitives.ReadUInt32BigEndian(chunk);
                var type = chunk[4..8];
                if (type.SequenceEqual("IDAT"u8))
                {
                    file.Position = at;
                    return new PngRows(file, (int)width, (int)height, channels);
                }
                if (type.SequenceEqual("PLTE"u8) || type.SequenceEqual("tRNS"u8) || type.SequenceEqual("IEND"u8) || length > int.MaxValue)
                    return Fail(file);
                file.Position = at + 12 + length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(file);
        }
    }

    private static PngRows? Fail(FileStream? file)
    {
        file?.Dispose();
        return null;
    }

    /// <summary>
    /// Reads the next <paramref name="rows"/> rows into <paramref name="into"/> (rows × <see cref="Stride"/> bytes).
    /// Throws <see cref="InvalidDataException"/> when the data is broken or ends early.
    /// </summary>
    public void Read(Span<byte> into, int rows)
    {
        if (rows < 0 || _rowsRead + rows > Height || into.Length < rows * Stride) throw new ArgumentOutOfRangeException(nameof(rows));
        for (int r = 0; r < rows; r++)
        {
            if (_inflate.ReadAtLeast(_row, _row.Length, throwOnEndOfStream: false) < _row.Length)
                throw new InvalidDataException("the picture's data ends before its last row");
            if (!PngFilter.Undo(_row[0], _row.AsSpan(1), _prior.AsSpan(1), Channels))
                throw new InvalidDataException($"unknown row filter {_row[0]}");
            _row.AsSpan(1).CopyTo(into.Slice(r * Stride, Stride));
            (_row, _prior) = (_prior, _row);
            _rowsRead++;
        }
    }

    public void Dispose()
    {
        _inflate.Dispose();
        _file.Dispose();
    }

    /// <summary>The payloads of the file's consecutive data chunks, as one stream (the file stands at the first).</summary>
    private sealed class DataChunks(FileStream file) : Stream
    {
        private long _left;
        private bool _done;

        public override int Read(Span<byte> buffer)
        {
            if (buffer.Length == 0) return 0;
            Span<byte> head = stackalloc byte[8];
            while (_left == 0)
            {
                if (_done) return 0;
                if (file.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8) { _done = true; return 0; }
                if (!head[4..8].SequenceEqual("IDAT"u8)) { _done = true; return 0; }
                _left = BinaryPrimitives.ReadUInt32BigEndian(head);
                // the check word after each payload is skipped, as raylib's decoding does
                if (_left == 0) file.Position += 4;
            }
            int n = file.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            if (n == 0) { _done = true; return 0; }
            _left -= n;
            if (_left == 0) file.Position += 4;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
