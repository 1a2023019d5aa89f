// The engine keeps process-wide state (the world, input, resources, log), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestCollectionOrderer("Engine.Tests.TestOrder", "Engine.Tests")]
[assembly: TestCaseOrderer("Engine.Tests.TestOrder", "Engine.Tests")]

namespace Engine.Tests
{
    internal static class TestStart
    {
        /// <summary>The game runs with the invariant culture; tests do too, whatever the machine's.</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void InvariantCulture() => System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;

        /// <summary>What every test starts with after a reset of the process state: a quiet log.</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void TestDefaults()
        {
            Engine.Core.ProcessState.Add(Engine.Core.ResetStage.Tests, "tests: quiet log", QuietLog);
            QuietLog();
        }

        private static void QuietLog() => Engine.Platform.Log.ToConsole = false;
    }
}
