using Engine.Backends.Raylib;

namespace Engine.Tests.Backends.Raylib;

public sealed class NativeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("nativefile-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    // bytes in the file (-1: no file); whether it is read
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(300_000, true)]
    public void A_file_is_read_whole_into_C_memory_or_not_at_all(int size, bool read)
    {
        string path = Path.Combine(_dir, "font.ttf");
        var bytes = new byte[Math.Max(0, size)];
        new Random(size).NextBytes(bytes);
        if (size >= 0) File.WriteAllBytes(path, bytes);
        using var file = NativeFile.Read(path);
        Assert.Equal(read, file != null);
        if (file == null) return;
        Assert.Equal(size, file.Length);
        Assert.True(file.Span.SequenceEqual(bytes));
        file.Dispose();
        Assert.True(file.Span.IsEmpty);
    }
}
