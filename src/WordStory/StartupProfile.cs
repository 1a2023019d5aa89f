using System.Runtime;

namespace WordStory;

/// <summary>
/// The methods a run uses up to its last frame, recorded beside the log and compiled ahead on
/// spare cores at the next start, while the main thread is still busy with what comes before them.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "WordStory.startup-profile";

    /// <summary>Plays back the last run's profile, if any, and records this one (written by <see cref="EndBeside"/>, or when the process ends).</summary>
    public static void Begin(string folder)
    {
        // a folder that cannot be written only means no profile: the runtime records nothing then
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>
    /// Ends the recording once the last frame is done: the runtime writes the profile (some
    /// thousands of small writes) on a thread of its own while the quit steps run (the quit save,
    /// the window's closing), instead of after <c>Main</c>, when nothing else is left. The thread
    /// is a foreground one, so the process ends only once the profile is whole.
    /// </summary>
    public static void EndBeside()
        // no profile name: the recording stops and is written
        => new Thread(static () => ProfileOptimization.StartProfile(null)) { Name = "start-up profile" }.Start();
}
