// The engine keeps process-wide state (the world, input, resources, log), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestCollectionOrderer("Engine.Tests.TestOrder", "WordStory.Tests")]
[assembly: TestCaseOrderer("Engine.Tests.TestOrder", "WordStory.Tests")]

namespace WordStory.Tests
{
    internal static class TestStart
    {
        /// <summary>Framework tests boot the placeholder launch; the game's own runs clear this (see game/GameRun).</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void PlaceholderLaunch() => WordStory.Core.KVDirector.LaunchClassFilter = Placeholder;

        /// <summary>The game runs with the invariant culture (see Program); tests do too, whatever the machine's.</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void InvariantCulture() => System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;

        internal static string? Placeholder(string? name) => name == "WordStory.Launch" ? "WordStory.Core.KVDefaultLaunch" : name;
    }
}
