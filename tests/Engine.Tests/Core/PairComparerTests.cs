/*
 * Holds the two pair comparers to the equality of the value tuple itself, so no row carries an
 * expected result written by hand. A data method supplies two pairs per row, the theory asks the
 * tuple whether they are equal, and the comparer's shared Instance must give the same answer.
 * Where the pairs are equal, their hash codes must match too.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class PairComparerTests
{
    // each pair is compared with the tuple's own equality: the comparers must agree with it
    public static TheoryData<string?, float, string?, float> ValuePairs() => new()
    {
        { "a", 1f, "a", 1f },
        { "a", 1f, "b", 1f },
        { "a", 1f, "a", 2f },
        { "a", 0f, "a", -0f },
        { "a", float.NaN, "a", float.NaN },
        { null, 1f, null, 1f },
        { null, 1f, "a", 1f },
        { "a", 1f, new string('a', 1), 1f }, // equal texts, not the same object
    };

    [Theory]
    [MemberData(nameof(ValuePairs))]
    public void Object_and_value_pairs_are_equal_as_tuples_are(string? t1, float v1, string? t2, float v2)
    {
        var c = ReferenceValuePairComparer<string, float>.Instance;
        // float.Equals counts 0 equal to -0 and NaN equal to NaN, so both rows expect true; a
        // comparer using == would fail on NaN.
        bool same = (t1, v1).Equals((t2, v2));
        Assert.Equal(same, c.Equals((t1!, v1), (t2!, v2)));
        // Unequal pairs may share a hash code, so only equal ones are checked; a difference there
        // would lose keys in a dictionary.
        if (same) Assert.Equal(c.GetHashCode((t1!, v1)), c.GetHashCode((t2!, v2)));
    }

    public static TheoryData<object?, string?, object?, string?> ObjectPairs() => new()
    {
        { typeof(int), "x", typeof(int), "x" },
        { typeof(int), "x", typeof(long), "x" },
        { typeof(int), "x", typeof(int), "y" },
        { typeof(int), null, typeof(int), null },
        { null, "x", null, "x" },
        { null, "x", typeof(int), "x" },
        { typeof(int), "ab", typeof(int), string.Concat("a", "b") },
    };

    [Theory]
    [MemberData(nameof(ObjectPairs))]
    public void Object_pairs_are_equal_as_tuples_are(object? a1, string? b1, object? a2, string? b2)
    {
        var c = ReferencePairComparer<object, string>.Instance;
        bool same = (a1, b1).Equals((a2, b2));
        Assert.Equal(same, c.Equals((a1!, b1!), (a2!, b2!)));
        if (same) Assert.Equal(c.GetHashCode((a1!, b1!)), c.GetHashCode((a2!, b2!)));
    }
}
