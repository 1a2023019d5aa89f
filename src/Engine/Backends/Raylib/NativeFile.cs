using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>A whole file read into C memory, for a native call that only reads it; freed on dispose.</summary>
internal sealed unsafe class NativeFile : IDisposable
{
    public byte* Bytes { get; private set; }
    public int Length { get; }
    /// <summary>The bytes as a span; empty once freed.</summary>
    public ReadOnlySpan<byte> Span => Bytes == null ? default : new(Bytes, Length);

    private NativeFile(byte* bytes, int length)
    {
        Bytes = bytes;
        Length = length;
    }

    /// <summary>The file's bytes, or null when it cannot be read whole (missing, unreadable, over 2 GB, changing under us).</summary>
    public static NativeFile? Read(string path)
    {
        try
        {
            using var handle = File.OpenHandle(path);
            long size = RandomAccess.GetLength(handle);
            if (size <= 0 || size > int.MaxValue) return null;
            var bytes = (byte*)NativeMemory.Alloc((nuint)size);
            var file = new NativeFile(bytes, (int)size);
            try
            {
                var span = new Span<byte>(bytes, (int)size);
                int read = 0;
                while (read < span.Length)
                {
                    int n = RandomAccess.Read(handle, span[read..], read);
                    if (n == 0) break;
                    read += n;
                }
                if (read == span.Length) return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            file.Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Dispose()
    {
        if (Bytes == null) return;
        NativeMemory.Free(Bytes);
        Bytes = null;
    }
}
