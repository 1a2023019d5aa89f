// The engine keeps process-wide state (the world, input, resources, log), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestCollectionOrderer("Engine.Tests.TestOrder", "WordStory.Tests")]
[assembly: TestCaseOrderer("Engine.Tests.TestOrder", "WordStory.Tests")]

namespace WordStory.Tests
{
    internal static class TestStart
    {
        /// <summary>
        /// What every test starts with after a reset of the process state: a quiet log, the
        /// placeholder launch for framework tests (the game's own runs clear it, see game/GameRun),
        /// and a temporary data folder.
        /// </summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void TestDefaults()
        {
            Engine.Core.ProcessState.Add(Engine.Core.ResetStage.Tests, "tests: quiet log, placeholder launch, temporary data folder", Defaults);
            Defaults();
        }

        private static void Defaults()
        {
            Engine.Platform.Log.ToConsole = false;
            WordStory.Core.KVDirector.LaunchClassFilter = Placeholder;
            Engine.Platform.Application.PersistentDataPath = DataFolder.Value;
        }

        /// <summary>The game runs with the invariant culture (see Program); tests do too, whatever the machine's.</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void InvariantCulture() => System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;

        /// <summary>
        /// Saves, logs and analytics of tests go to a temporary folder, never the player's own: a
        /// fixture that only remembers the folder to put it back would otherwise create it.
        /// </summary>
        private static readonly System.Lazy<string> DataFolder = new(() =>
        {
            string dir = System.IO.Directory.CreateTempSubdirectory("wordstory-tests-").FullName;
            System.AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { System.IO.Directory.Delete(dir, true); }
                catch (System.Exception e) when (e is System.IO.IOException or System.UnauthorizedAccessException) { }
            };
            return dir;
        });

        internal static string? Placeholder(string? name) => name == "WordStory.Launch" ? "WordStory.Core.KVDefaultLaunch" : name;
    }
}
