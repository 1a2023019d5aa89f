// The engine keeps process-wide state (the world, input, resources, log), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestCollectionOrderer("Engine.Tests.TestOrder", "WordStory.Tests")]
[assembly: TestCaseOrderer("Engine.Tests.TestOrder", "WordStory.Tests")]

namespace WordStory.Tests
{
    internal static class TestStart
    {
        /// <summary>
        /// What every test starts with after a reset of the process state: a quiet log, and the
        /// placeholder launch for framework tests (the game's own runs clear it, see game/GameRun).
        /// </summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void TestDefaults()
        {
            Engine.Core.ProcessState.Add(Engine.Core.ResetStage.Tests, "tests: quiet log, placeholder launch", Defaults);
            Defaults();
        }

        private static void Defaults()
        {
            Engine.Platform.Log.ToConsole = false;
            WordStory.Core.KVDirector.LaunchClassFilter = Placeholder;
        }

        /// <summary>The game runs with the invariant culture (see Program); tests do too, whatever the machine's.</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void InvariantCulture() => System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;

        internal static string? Placeholder(string? name) => name == "WordStory.Launch" ? "WordStory.Core.KVDefaultLaunch" : name;
    }
}
