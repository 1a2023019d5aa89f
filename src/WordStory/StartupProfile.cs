using System.Runtime;

namespace WordStory;

/// <summary>
/// The methods a run uses up to its last frame, recorded beside the log and compiled ahead on
/// spare cores at the next start, while the main thread is still busy with what comes before them.
/// </summary>
/// <remarks>
/// A profile is recorded once per build of the program: the first start records it, later
/// starts only play it back. The runtime reads and writes the same file, <see cref="FileName"/>,
/// reads it whole as the recording starts and writes it when the recording ends; so a start that
/// plays a kept profile back puts it aside at once and leaves a folder in its place, where the
/// runtime's write at the end finds nothing to write to (some thousands of small writes saved at
/// every quit). A profile becomes the kept one, <see cref="KeptName"/>, only once its write is
/// whole: a write that was cut off is never played back.
/// </remarks>
internal sealed class StartupProfile
{
    /// <summary>The runtime's file: a profile being played back or written.</summary>
    public const string FileName = "WordStory.startup-profile";
    /// <summary>The last whole profile, stamped with the write time of the program it was recorded with.</summary>
    public const string KeptName = "WordStory.startup-profile.kept";

    private readonly string m_folder;
    private readonly DateTime m_program;

    private StartupProfile(string folder, DateTime program, bool recording)
    {
        m_folder = folder;
        m_program = program;
        Recording = recording;
    }

    /// <summary>True when this run records a profile (none is kept for this build); false when it plays one back only.</summary>
    public bool Recording { get; }

    /// <summary>Plays back the profile kept for this build, if any; without one, records this run's.</summary>
    public static StartupProfile Begin(string folder)
    {
        DateTime program = ProgramWritten();
        bool play = TakeKept(folder, program);
        // a folder that cannot be written only means no profile: the runtime records nothing then
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
        if (play) PutAside(folder);
        return new StartupProfile(folder, program, !play);
    }

    /// <summary>
    /// Ends a recording once the last frame is done: the runtime writes the profile on a thread
    /// of its own while the quit steps run (the quit save, the window's closing), and the profile
    /// is kept once whole. The thread is a foreground one, so the process ends only then. Nothing
    /// to do when the run only plays a profile back.
    /// </summary>
    public void EndBeside()
    {
        if (!Recording) return;
        new Thread(() =>
        {
            // no profile name: the recording stops and is written
            ProfileOptimization.StartProfile(null);
            Keep(m_folder, m_program);
        })
        { Name = "start-up profile" }.Start();
    }

    /// <summary>
    /// Makes the folder ready for the runtime's start: the kept profile of this program (<paramref name="program"/>
    /// its write time) moved into the runtime's file, true; anything else cleared away (a cut-off
    /// write, the folder of a run that played back, a profile of another build), false.
    /// </summary>
    internal static bool TakeKept(string folder, DateTime program)
    {
        string path = Path.Combine(folder, FileName), kept = Path.Combine(folder, KeptName);
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path);
            else File.Delete(path);
            var info = new FileInfo(kept);
            if (!info.Exists) return false;
            if (program == DateTime.MinValue || info.Length == 0 || info.LastWriteTimeUtc != program)
            {
                info.Delete();
                return false;
            }
            File.Move(kept, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no profile played back: the run records one, as a first start does
            return false;
        }
    }

    /// <summary>
    /// After the runtime has read the profile: it goes back to being the kept one, and a folder
    /// takes the runtime's file name, so nothing is written at the end of the run.
    /// </summary>
    internal static void PutAside(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            File.Move(path, Path.Combine(folder, KeptName));
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the runtime then writes its profile at the end, which the next start clears away
        }
    }

    /// <summary>A whole profile the runtime has written becomes the kept one, stamped with the program's write time.</summary>
    internal static void Keep(string folder, DateTime program)
    {
        string path = Path.Combine(folder, FileName), kept = Path.Combine(folder, KeptName);
        try
        {
            if (program == DateTime.MinValue || !File.Exists(path)) return;
            File.SetLastWriteTimeUtc(path, program);
            File.Move(path, kept, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // nothing kept: the next start records again
        }
    }

    /// <summary>
    /// The latest write time of the program's own assemblies and the runtime's core library (any
    /// new build or update changes it); <see cref="DateTime.MinValue"/> when none is a file of its
    /// own (a single-file program, for which the runtime keeps no profile).
    /// </summary>
    internal static DateTime ProgramWritten()
    {
        DateTime latest = DateTime.MinValue;
        try
        {
            foreach (string file in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "WordStory.dll"),
                Path.Combine(AppContext.BaseDirectory, "Engine.dll"),
                Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "System.Private.CoreLib.dll"),
            })
            {
                var info = new FileInfo(file);
                if (info.Exists && info.LastWriteTimeUtc > latest) latest = info.LastWriteTimeUtc;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // a time not known: no profile is kept
            return DateTime.MinValue;
        }
        return latest;
    }
}
