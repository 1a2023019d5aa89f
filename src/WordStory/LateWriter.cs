using System.Text;

namespace WordStory;

/// <summary>A writer that takes the one it writes to only when first written to (the console's, made meanwhile on a spare thread).</summary>
internal sealed class LateWriter(Func<TextWriter> make) : TextWriter
{
    private readonly Lazy<TextWriter> _to = new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    public override Encoding Encoding => _to.Value.Encoding;
    public override IFormatProvider FormatProvider => _to.Value.FormatProvider;
    public override void Write(char value) => _to.Value.Write(value);
    public override void Write(string? value) => _to.Value.Write(value);
    public override void Write(char[] buffer, int index, int count) => _to.Value.Write(buffer, index, count);
    public override void Write(ReadOnlySpan<char> buffer) => _to.Value.Write(buffer);
    public override void WriteLine() => _to.Value.WriteLine();
    public override void WriteLine(string? value) => _to.Value.WriteLine(value);
    public override void WriteLine(ReadOnlySpan<char> buffer) => _to.Value.WriteLine(buffer);
    public override void Flush() => _to.Value.Flush();
}
