using System.Runtime;

namespace WordStory;

/// <summary>
/// The methods a start compiles, recorded beside the log and compiled ahead on spare cores at the
/// next start, while the main thread is still busy with what comes before them.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "WordStory.startup-profile";

    /// <summary>Plays back the last start's profile, if any, and records this one (written when the process ends).</summary>
    public static void Begin(string folder)
    {
        // a folder that cannot be written only means no profile: the runtime records nothing then
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
