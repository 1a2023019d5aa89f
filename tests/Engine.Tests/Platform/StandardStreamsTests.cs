/*
 * Checks DescriptorWriter by giving it the raw descriptor numbers of pipes and files that the
 * tests open, then reading the bytes back from the pipe or file. The test keeps ownership of each
 * handle and the writer gets just an integer, so the handle must outlive the writer's last call.
 * One theory runs a table of texts; the facts cover threads, a shared file, lost readers, a full
 * device and disposal. Where descriptors or the device are not available, a test returns early and
 * counts as passed.
 */
using System.IO.Pipes;
using System.Text;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>The writers onto the process's descriptors, tried on descriptors of the test's own.</summary>
public sealed class StandardStreamsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row gets its own directory
    /// and fixed names such as out.txt cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("stdio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// DangerousGetHandle takes no reference, so the number is good only while h is open; callers
    /// keep h, or the pipe that owns it, in a using variable.
    /// </summary>
    private static int Descriptor(System.Runtime.InteropServices.SafeHandle h) => (int)h.DangerousGetHandle();

    [Fact]
    public async Task LinesFromSeveralThreadsReachAPipeWholeAndInOrder()
    {
        if (!StandardStreams.OnDescriptors) return;
        using var pipe = new AnonymousPipeServerStream(PipeDirection.In);
        var writer = new DescriptorWriter(Descriptor(pipe.ClientSafePipeHandle));
        // The reader must run before the workers start: they send more than 348,000 bytes, beyond
        // what a pipe usually buffers, and would block in WriteLine while Join waits for them.
        var read = Task.Run(() => new StreamReader(pipe, Encoding.UTF8).ReadToEnd());
        const int threads = 6, lines = 400;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < lines; i++)
            {
                if (i % 2 == 0) writer.WriteLine($"thread {t} line {i} {new string('x', 40 + t * 100)}");
                else writer.WriteLine($"thread {t} line {i} 线程");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // ReadToEnd returns only once the writing end is closed. Closing it before the joins would
        // cut off workers still writing.
        pipe.DisposeLocalCopyOfClientHandle();
        string[] got = (await read).Split('\n');

        // Every line ends in \n, so the split leaves one empty piece at the end: 6 * 400 = 2400
        // lines give 2401 pieces.
        Assert.Equal("", got[^1]);
        Assert.Equal(threads * lines, got.Length - 1);
        for (int t = 0; t < threads; t++)
        {
            var mine = got.Where(l => l.StartsWith($"thread {t} ", StringComparison.Ordinal)).ToList();
            Assert.Equal(lines, mine.Count);
            for (int i = 0; i < lines; i++)
                Assert.Equal(i % 2 == 0 ? $"thread {t} line {i} {new string('x', 40 + t * 100)}" : $"thread {t} line {i} 线程", mine[i]);
        }
    }

    /// <summary>
    /// The long line is 3000 * 4 = 12,000 characters but 18,000 bytes, as 字 takes three in UTF-8.
    /// The split surrogate pair passes only if the first half is held until the next Write.
    /// </summary>
    public static TheoryData<string, Action<TextWriter>, string> Texts => new()
    {
        { "pieces then the line's end", w => { w.Write("energy "); w.Write(10); w.Write(' '); w.WriteLine("left"); }, "energy 10 left\n" },
        { "no byte order mark, wide characters", w => w.WriteLine("女生 · 男生 — ok"), "女生 · 男生 — ok\n" },
        { "a pair of surrogates written one half at a time", w => { w.Write('\uD83D'); w.Write('\uDE00'); w.WriteLine(); }, "\U0001F600\n" },
        { "a line longer than the buffer", w => w.WriteLine(string.Concat(Enumerable.Repeat("字abc", 3000))), string.Concat(Enumerable.Repeat("字abc", 3000)) + "\n" },
        { "numbers never follow the machine's culture", w => w.WriteLine("{0}", 1.5), "1.5\n" },
        { "a lone surrogate is replaced, not thrown on", w => w.WriteLine("a\uD800b"), "a\uFFFDb\n" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextIsWrittenAsUtf8AtOnce(string name, Action<TextWriter> write, string expected)
    {
        if (!StandardStreams.OnDescriptors) return;
        string file = Path.Combine(_dir, "out.txt");
        using var handle = File.OpenHandle(file, FileMode.Create, FileAccess.Write);
        var writer = new DescriptorWriter(Descriptor(handle));
        write(writer);
        // nothing waits for a flush: the bytes are in the file before the writer is let go
        Assert.True(new UTF8Encoding(false).GetBytes(expected).AsSpan().SequenceEqual(File.ReadAllBytes(file)), name);
    }

    [Fact]
    public void TwoWritersOnOneFileKeepEachOthersLines()
    {
        // stdout and stderr sent to one file (command > file 2>&1) share its offset
        if (!StandardStreams.OnDescriptors) return;
        string file = Path.Combine(_dir, "both.txt");
        using var handle = File.OpenHandle(file, FileMode.Create, FileAccess.Write);
        var output = new DescriptorWriter(Descriptor(handle));
        var error = new DescriptorWriter(Descriptor(handle));
        for (int i = 0; i < 5; i++)
        {
            output.WriteLine($"out {i}");
            error.WriteLine($"err {i}");
        }
        Assert.Equal(Enumerable.Range(0, 5).SelectMany(i => new[] { $"out {i}", $"err {i}" }), File.ReadAllLines(file));
    }

    [Fact]
    public void AReaderThatWentAwayOrAClosedDescriptorSilencesTheWriter()
    {
        if (!StandardStreams.OnDescriptors) return;
        using var pipe = new AnonymousPipeServerStream(PipeDirection.In);
        var broken = new DescriptorWriter(Descriptor(pipe.ClientSafePipeHandle));
        broken.WriteLine("read");
        var buffer = new byte[16];
        // "read" and its line end make 5 bytes; receiving them proves the pipe worked before its
        // reader goes away.
        Assert.Equal(5, pipe.Read(buffer));
        pipe.SafePipeHandle.Dispose(); // the reading end is gone; the writing end stays open
        broken.WriteLine("to nobody");
        broken.Write("and more");
        Assert.True(broken.Silent);

        var closed = new DescriptorWriter(1_000_000); // no such descriptor
        closed.WriteLine("nowhere");
        Assert.True(closed.Silent);
    }

    [Fact]
    public void AFullDiskLetsTheLineGoAndTheWriterGoesOn()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) return;
        using var handle = File.OpenHandle("/dev/full", FileMode.Open, FileAccess.Write);
        var writer = new DescriptorWriter(Descriptor(handle));
        writer.WriteLine("no room");
        writer.WriteLine("still no room");
        // Lack of space drops the line but must not set Silent, unlike the lost reader and the
        // missing descriptor.
        Assert.False(writer.Silent);
    }

    [Fact]
    public void DisposingLeavesTheDescriptorOpen()
    {
        if (!StandardStreams.OnDescriptors) return;
        string file = Path.Combine(_dir, "kept.txt");
        using var handle = File.OpenHandle(file, FileMode.Create, FileAccess.Write);
        // If Dispose closed the descriptor, the second writer would have nowhere to write and the
        // file would stay empty.
        new DescriptorWriter(Descriptor(handle)).Dispose();
        new DescriptorWriter(Descriptor(handle)).WriteLine("after");
        Assert.Equal("after\n", File.ReadAllText(file));
    }
}
