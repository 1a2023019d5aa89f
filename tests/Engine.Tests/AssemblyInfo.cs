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
    }
}
