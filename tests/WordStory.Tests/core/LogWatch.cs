/*
 * Listens to the engine's static Log.Message event from construction until Dispose, so a test
 * keeps it in a using declaration and then asks Has or Lines what was logged.
 */
using Engine.Platform;

namespace WordStory.Tests.Core;

/// <summary>Collects the engine log lines written while it is alive.</summary>
public sealed class LogWatch : IDisposable
{
    public List<(LogLevel level, string text)> Lines { get; } = new();

    public LogWatch()
    {
        Log.ToConsole = false;
        Log.Message += OnMessage;
    }

    private void OnMessage(LogLevel level, string text)
    {
        // Lines can arrive from worker threads, and List does not allow adding from several
        // threads at once.
        lock (Lines) Lines.Add((level, text));
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.text);

    public bool Has(string part) => Lines.Any(l => l.text.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Log.Message -= OnMessage;
}
