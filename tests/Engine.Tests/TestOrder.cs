using Xunit.Abstractions;
using Xunit.Sdk;

// Order-dependence hunt: WS_TEST_ORDER=<number> shuffles classes and cases with that seed,
// WS_TEST_ORDER=reverse reverses the usual order; unset keeps xunit's usual order.
// Both test assemblies compile this file and name it in their AssemblyInfo.cs.

namespace Engine.Tests
{
    public sealed class TestOrder : ITestCollectionOrderer, ITestCaseOrderer
    {
        private readonly DefaultTestCollectionOrderer _collections;
        private readonly DefaultTestCaseOrderer _cases;
        private static readonly string? Mode = Environment.GetEnvironmentVariable("WS_TEST_ORDER");

        public TestOrder(IMessageSink sink)
        {
            _collections = new DefaultTestCollectionOrderer();
            _cases = new DefaultTestCaseOrderer(sink);
        }

        public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
            => Arrange(_collections.OrderTestCollections(testCollections), c => c.DisplayName);

        public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
            => Arrange(_cases.OrderTestCases(testCases), c => c.UniqueID);

        private static List<T> Arrange<T>(IEnumerable<T> usual, Func<T, string> key)
        {
            var list = usual.ToList();
            if (string.IsNullOrEmpty(Mode)) return list;
            if (Mode == "reverse") { list.Reverse(); return list; }
            if (!int.TryParse(Mode, out int seed)) return list;
            // a stable key per item keeps the shuffle the same for a seed whatever order xunit hands them in
            return list.OrderBy(x => Mix(seed, key(x))).ToList();
        }

        private static ulong Mix(int seed, string key)
        {
            ulong h = 14695981039346656037UL ^ (uint)seed;
            foreach (char ch in key) { h ^= ch; h *= 1099511628211UL; }
            h ^= h >> 33; h *= 0xff51afd7ed558ccdUL; h ^= h >> 33;
            return h;
        }
    }
}
