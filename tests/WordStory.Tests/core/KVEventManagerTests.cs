/*
 * Pins the dispatch order and the deferred removal of KVEventManager. ExecuteEvent walks a tag's
 * list from its end to its start, RemoveEvent only marks an entry, and Update later drops marked
 * entries by moving the last one into the gap. Rec makes handlers that write their name to _calls,
 * and Fire dispatches one tag and returns the names in call order, so a test can compare the order
 * before and after Update.
 */
using Engine.Platform;
using WordStory.Core;

namespace WordStory.Tests.Core;

public class KVEventManagerTests
{
    private readonly KVEventManager _bus = new();
    private readonly List<string> _calls = new();

    private KVEventHandler Rec(string name) => (tag, args) => _calls.Add(name);

    /// <summary>
    /// Clears _calls first, so the result covers this one dispatch; it does not call Update, so
    /// marked entries are still in the list.
    /// </summary>
    private string Fire(string tag = "T")
    {
        _calls.Clear();
        _bus.ExecuteEvent(tag);
        return string.Join(",", _calls);
    }

    [Fact]
    public void Dispatch_runs_last_registered_first_and_swap_removal_reorders()
    {
        object a = new(), b = new(), c = new(), d = new();
        _bus.AddEvent("T", Rec("A"), a);
        _bus.AddEvent("T", Rec("B"), b);
        _bus.AddEvent("T", Rec("C"), c);
        _bus.AddEvent("T", Rec("D"), d);
        Assert.Equal("D,C,B,A", Fire());

        _bus.RemoveEvent("T", b);
        Assert.Equal("D,C,A", Fire()); // pending removal: skipped, still listed
        _bus.Update();
        // Slot 1 falls free and D, the last entry, moves in: A, B, C, D becomes A, D, C, which the
        // backward walk calls as C, D, A.
        Assert.Equal(new[] { a, d, c }, _bus.DispatchList("T")!.Select(e => e.target));
        Assert.Equal("C,D,A", Fire());
    }

    [Fact]
    public void One_registration_per_tag_and_owner_keeps_the_first_handler()
    {
        var owner = new object();
        _bus.AddEvent("T", Rec("first"), owner);
        _bus.AddEvent("T", Rec("second"), owner);
        Assert.Equal("first", Fire());

        _bus.RemoveEvent("T", owner);
        _bus.AddEvent("T", Rec("third"), owner); // revives the pending entry with its first handler
        // The mark is already cleared, so this drops nothing; the owner would get a new handler
        // only if Update ran between removal and registration.
        _bus.Update();
        Assert.Equal("first", Fire());
    }

    [Fact]
    public void Changes_during_dispatch_follow_the_walk()
    {
        object a = new(), b = new(), c = new(), late = new();
        _bus.AddEvent("T", Rec("A"), a);
        _bus.AddEvent("T", Rec("B"), b);
        _bus.AddEvent("T", (t, _) =>
        {
            _calls.Add("C");
            _bus.RemoveEvent("T", b);          // not yet called: skipped
            _bus.AddEvent("T", Rec("L"), late); // appended beyond the walk
        }, c);
        // The walk began at index 2, so L at index 3 lies behind it, and B at index 1 is already
        // marked when its turn comes.
        Assert.Equal("C,A", Fire());
        _bus.Update(); // A, B, C, L becomes A, L, C
        // C's handler repeats its two calls here, but b is gone and late is already registered, so
        // they change nothing.
        Assert.Equal("C,L,A", Fire());
    }

    [Fact]
    public void Unregistering_after_the_list_grew_during_dispatch_still_skips_the_entry()
    {
        object a = new(), b = new(), c = new();
        // Ten separate owners are needed, since a repeated owner would not add an entry.
        var added = Enumerable.Range(0, 10).Select(_ => new object()).ToList();
        _bus.AddEvent("T", Rec("A"), a);
        _bus.AddEvent("T", Rec("B"), b);
        _bus.AddEvent("T", (t, _) =>
        {
            _calls.Add("C");
            foreach (var o in added) _bus.AddEvent("T", Rec("n"), o);
            _bus.RemoveEvent("T", a);
            _bus.RemoveEvent("T", b);
            _bus.AddEvent("T", Rec("ignored"), b); // b live again
        }, c);
        Assert.Equal("C,B", Fire());
        _bus.Update();
        // Three first entries plus ten added ones, less a: b was marked too but registered again
        // before Update.
        Assert.Equal(12, _bus.DispatchList("T")!.Count);
        Assert.Equal(10, Fire().Split(',').Count(x => x == "n"));
    }

    [Fact]
    public void A_pending_entry_registered_again_during_dispatch_is_called()
    {
        object a = new(), b = new();
        _bus.AddEvent("T", Rec("A"), a);
        _bus.AddEvent("T", (t, _) => { _calls.Add("B"); _bus.AddEvent("T", Rec("ignored"), a); }, b);
        // Marked before the dispatch; B, later in the list, runs first and clears the mark before
        // the walk reaches A.
        _bus.RemoveEvent("T", a);
        Assert.Equal("B,A", Fire());
        _bus.Update();
        Assert.Equal("B,A", Fire());
    }

    [Fact]
    public void Nested_dispatch_completes_before_the_outer_walk_goes_on()
    {
        object a = new(), b = new(), c = new();
        int depth = 0;
        _bus.AddEvent("T", Rec("A"), a);
        _bus.AddEvent("T", (t, _) =>
        {
            _calls.Add("B" + depth);
            // depth rises before the inner dispatch, so the inner B records B1 and stops there;
            // the inner walk then calls A, and the outer walk its own A.
            if (depth++ == 0) _bus.ExecuteEvent("T");
        }, b);
        _bus.AddEvent("U", Rec("U"), c);
        Assert.Equal("B0,B1,A,A", Fire());
    }

    [Fact]
    public void Handlers_share_one_argument_array_and_the_entry_tag()
    {
        var seen = new List<object>();
        _bus.AddEvent("T", (t, args) => { seen.Add(t); seen.Add(args[0]); }, new object());
        // Registered last, so it runs first, and the other handler sees the 2 it wrote instead of
        // the 1 passed in.
        _bus.AddEvent("T", (t, args) => args[0] = 2, new object());
        _bus.ExecuteEvent("T", 1);
        Assert.Equal(new object[] { "T", 2 }, seen);
    }

    [Fact]
    public void Unknown_tags_and_owners_do_nothing()
    {
        var owner = new object();
        _bus.RemoveEvent("T", owner);
        _bus.RemoveAllEvent(owner);
        _bus.Update();
        Assert.Equal("", Fire("never"));
        _bus.AddEvent("T", Rec("A"), owner);
        Assert.Equal("", Fire("t")); // tags are case-sensitive
    }

    [Fact]
    public void RemoveAllEvent_drops_the_owner_and_a_later_registration_starts_fresh()
    {
        object owner = new(), other = new();
        _bus.AddEvent("T", Rec("A"), owner);
        _bus.AddEvent("U", Rec("A.U"), owner);
        _bus.AddEvent("T", Rec("O"), other);
        _bus.RemoveAllEvent(owner);
        _bus.Update();
        Assert.False(_bus.HasOwner(owner));
        Assert.Equal("O", Fire());
        Assert.Equal("", Fire("U"));
        Assert.NotNull(_bus.DispatchList("U")); // an emptied dispatch list stays

        // Update has dropped the old entry, so this one gets its new handler and joins at the end
        // of the list, ahead of O in the walk.
        _bus.AddEvent("T", Rec("A2"), owner);
        Assert.True(_bus.HasOwner(owner));
        Assert.Equal("A2,O", Fire());
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using var log = new LogWatch();
        _bus.AddEvent("T", Rec("A"), new object());
        _bus.AddEvent("T", (t, a) => throw new InvalidOperationException("boom"), new object());
        _bus.AddEvent("T", Rec("C"), new object());
        // The throwing handler sits between the two, so A after C shows that the walk went on past
        // the exception.
        Assert.Equal("C,A", Fire());
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("\"T\"") && l.text.Contains("boom"));
    }
}
