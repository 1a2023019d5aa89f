/*
 * Checks that an exception thrown inside a callback goes no further than the guarded call: the
 * caller gets false, or the fallback it passed, and one warning line tells what failed. The theory
 * rows hold each call as a delegate, so it runs inside the test, where the TestWorld's warnings
 * can be read right after it.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class CallbackTests : IDisposable
{
    private readonly TestWorld _t = new();
    public void Dispose() => _t.Dispose();

    private static void Boom(int _) => throw new InvalidOperationException("boom");

    /// <summary>
    /// In the last row the lambda would return true if Boom came back, so the false that arrives
    /// can be nothing but the fallback argument.
    /// </summary>
    public static TheoryData<string, Func<bool>, bool> Calls() => new()
    {
        { "plain, fine", () => Callback.Run(() => { }, "plain"), true },
        { "plain, throws", () => Callback.Run(() => Boom(0), "plain"), false },
        { "with state, fine", () => Callback.Run(7, static _ => { }, static s => $"state {s}"), true },
        { "with state, throws", () => Callback.Run(7, Boom, static s => $"state {s}"), false },
        { "with a result, fine", () => Callback.Run(7, static s => s == 7, false, static s => $"result {s}"), true },
        { "with a result, throws", () => Callback.Run(7, static s => { Boom(s); return true; }, false, static s => $"result {s}"), false },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_that_throws_is_one_error_line_and_the_caller_goes_on(string name, Func<bool> call, bool fine)
    {
        Assert.Equal(fine, call());
        if (fine) Assert.Empty(_t.Warnings);
        else
        {
            var line = Assert.Single(_t.Warnings);
            Assert.Matches(@"^(plain|state 7|result 7) failed: System\.InvalidOperationException: boom", line);
        }
        Assert.NotNull(name);
    }

    [Fact]
    public void The_description_is_made_only_when_the_call_throws_and_may_throw_itself()
    {
        int described = 0;
        Assert.True(Callback.Run(1, static _ => { }, s => { described++; return "x"; }));
        Assert.Equal(0, described);
        // With the description failing too, the line falls back to "a callback" and still names
        // the first exception, not the FormatException.
        Assert.False(Callback.Run(1, Boom, _ => throw new FormatException("bad description")));
        Assert.StartsWith("a callback failed: System.InvalidOperationException: boom", Assert.Single(_t.Warnings));
    }
}
