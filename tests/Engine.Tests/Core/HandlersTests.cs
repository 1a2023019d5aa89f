using Engine.Core;

namespace Engine.Tests.Core;

public class HandlersTests
{
    // steps: +x adds handler x, -x removes it; the calls must come out as a combined delegate's do
    [Theory]
    [InlineData("+a +b +c")]
    [InlineData("+a +b +a")]
    [InlineData("+a +b +a -a")]
    [InlineData("+a +b +c -b")]
    [InlineData("+a -b")]
    [InlineData("-a")]
    [InlineData("+a -a -a +b")]
    [InlineData("+a +a +a -a -a")]
    public void Calls_in_the_order_a_combined_delegate_calls(string steps)
    {
        var calls = new List<string>();
        var made = new Dictionary<char, Action>();
        Action Of(char name) => made.TryGetValue(name, out var h) ? h : made[name] = () => calls.Add(name.ToString());

        Action? combined = null;
        var handlers = new Handlers<Action>();
        foreach (string step in steps.Split(' '))
        {
            var h = Of(step[1]);
            if (step[0] == '+') { combined += h; handlers.Add(h); }
            else { combined -= h; handlers.Remove(h); }
        }
        combined?.Invoke();
        string expected = string.Join("", calls);
        calls.Clear();
        foreach (var h in handlers.Current) h();
        Assert.Equal(expected, string.Join("", calls));
    }

    [Fact]
    public void A_call_under_way_keeps_its_list()
    {
        var handlers = new Handlers<Action>();
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        handlers.Add(() => { calls.Add("first"); handlers.Add(late); });
        handlers.Add(() => calls.Add("second"));
        foreach (var h in handlers.Current) h();
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Equal(3, handlers.Current.Length);
        handlers.Add(null);
        handlers.Clear();
        Assert.Equal(0, handlers.Current.Length);
    }
}
