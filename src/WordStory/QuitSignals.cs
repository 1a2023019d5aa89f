using System.Runtime.InteropServices;
using Engine.Platform;

namespace WordStory;

/// <summary>
/// SIGTERM and SIGINT (and SIGQUIT and SIGHUP, a closed terminal, where there are) end the game as quitting does: the signal
/// only asks the frame loop to stop, so the quit steps and the save run on the main thread.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> m_registrations = new();
    private volatile string? m_received;

    /// <summary>The signal that asked the game to quit, or null.</summary>
    public string? Received => m_received;

    public static QuitSignals Register()
    {
        var q = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGHUP })
        {
            try { q.m_registrations.Add(PosixSignalRegistration.Create(signal, q.OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{signal} cannot be caught here: {e.Message}");
            }
        }
        return q;
    }

    private void OnSignal(PosixSignalContext context)
    {
        // the process stays: the frame loop quits after this frame and the quit steps save
        context.Cancel = true;
        if (m_received != null) return;
        m_received = context.Signal.ToString();
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (var r in m_registrations) r.Dispose();
        m_registrations.Clear();
    }
}
