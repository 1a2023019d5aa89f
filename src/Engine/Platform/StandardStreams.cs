using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// The process's standard output and error. On Linux and macOS each is a writer straight onto
/// descriptor 1 or 2, made on first use: the console class's set-up (terminal settings,
/// encodings, its own streams) costs a good part of a short start and brings nothing to lines
/// of text. Elsewhere they are the console's writers.
/// </summary>
public static class StandardStreams
{
    [KeptAcrossResets("the process's own descriptors, the same for the whole run")]
    private static TextWriter? s_out;
    [KeptAcrossResets("the process's own descriptors, the same for the whole run")]
    private static TextWriter? s_error;

    public static TextWriter Out => s_out ?? Make(ref s_out, 1);

    public static TextWriter Error => s_error ?? Make(ref s_error, 2);

    /// <summary>Whether writers straight onto descriptors are used here.</summary>
    internal static bool OnDescriptors => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private static TextWriter Make(ref TextWriter? slot, int descriptor)
    {
        TextWriter made = OnDescriptors ? new DescriptorWriter(descriptor) : descriptor == 1 ? Console.Out : Console.Error;
        return Interlocked.CompareExchange(ref slot, made, null) ?? made;
    }
}

/// <summary>
/// Text onto a descriptor the process has (not owned, never closed here): UTF-8 without a byte
/// order mark, each call written at once in one piece where it fits (a line is never split
/// between threads, and goes out before the call returns, to a terminal, a pipe or a file alike).
/// Plain writes, so a descriptor shared with others (stdout and stderr to one file) keeps every
/// line. A closed descriptor or a reader that went away silences the writer; a write that fails
/// otherwise (a full disk) is let go. It never throws on output.
/// </summary>
internal sealed unsafe partial class DescriptorWriter : TextWriter
{
    private const int BufferSize = 4096;
    private const int EINTR = 4, EBADF = 9, EPIPE = 32;
    private static readonly int EAGAIN = OperatingSystem.IsMacOS() ? 35 : 11;
    [KeptAcrossResets("an encoding without state, never changed")]
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly int _descriptor;
    private readonly Encoder _encoder = Utf8.GetEncoder();
    private readonly object _gate = new();
    private byte[]? _buffer;
    private int _used;
    private bool _silent;
    // where the system call cannot be reached (no C library by that name), the console's writer
    private TextWriter? _console;

    public DescriptorWriter(int descriptor) : base(System.Globalization.CultureInfo.InvariantCulture)
    {
        _descriptor = descriptor;
        CoreNewLine = ['\n'];
    }

    public override Encoding Encoding => Utf8;

    /// <summary>True once the descriptor is closed or its reader went away: nothing more is written.</summary>
    internal bool Silent => _silent;

    public override void Write(char value) => Put(new ReadOnlySpan<char>(in value), false);
    public override void Write(string? value) => Put(value, false);
    public override void Write(char[] buffer, int index, int count) => Put(buffer.AsSpan(index, count), false);
    public override void Write(ReadOnlySpan<char> buffer) => Put(buffer, false);
    public override void WriteLine() => Put([], true);
    public override void WriteLine(string? value) => Put(value, true);
    public override void WriteLine(ReadOnlySpan<char> buffer) => Put(buffer, true);
    public override void WriteLine(char[] buffer, int index, int count) => Put(buffer.AsSpan(index, count), true);

    // everything is written before a call returns
    public override void Flush() { }

    // the descriptor is the process's: disposing the writer leaves it open
    protected override void Dispose(bool disposing) { }

    private void Put(ReadOnlySpan<char> text, bool line)
    {
        lock (_gate)
        {
            if (_silent) return;
            if (_console != null)
            {
                if (line) _console.WriteLine(text);
                else _console.Write(text);
                return;
            }
            _buffer ??= new byte[BufferSize];
            Encode(text);
            if (line) Encode("\n");
            Send();
        }
    }

    private void Encode(ReadOnlySpan<char> text)
    {
        while (!text.IsEmpty)
        {
            // room for at least one character and a surrogate held from before
            if (_used > BufferSize - 8) Send();
            _encoder.Convert(text, _buffer.AsSpan(_used), flush: false, out int chars, out int bytes, out _);
            _used += bytes;
            text = text[chars..];
        }
    }

    private void Send()
    {
        int done = 0, waits = 0;
        fixed (byte* p = _buffer)
        {
            while (done < _used && !_silent)
            {
                nint n;
                try { n = Native.Write(_descriptor, p + done, (nuint)(_used - done)); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    _console = _descriptor == 1 ? Console.Out : Console.Error;
                    _console.Write(Utf8.GetString(_buffer!, done, _used - done));
                    break;
                }
                if (n > 0) { done += (int)n; continue; }
                int error = n == 0 ? 0 : Marshal.GetLastPInvokeError();
                if (error == EINTR) continue;
                // a descriptor left non-blocking by whoever shares it: a short wait, then the rest is let go
                if (error == EAGAIN && ++waits <= 50) { Thread.Sleep(1); continue; }
                if (error is EBADF or EPIPE) _silent = true;
                break;
            }
        }
        _used = 0;
    }

    private static partial class Native
    {
        // on Linux the C library by its full name, already loaded in every process: found at once
        // instead of after a search of the library folders for "libc"
        internal static nint Write(int descriptor, byte* buffer, nuint count) =>
            OperatingSystem.IsLinux() ? LinuxWrite(descriptor, buffer, count) : OtherWrite(descriptor, buffer, count);

        [LibraryImport("libc.so.6", EntryPoint = "write", SetLastError = true)]
        private static partial nint LinuxWrite(int descriptor, byte* buffer, nuint count);

        [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
        private static partial nint OtherWrite(int descriptor, byte* buffer, nuint count);
    }
}
