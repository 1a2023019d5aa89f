/*
 * Tests dragging from both ends: DragManager moving an entry and dropping it on a target, and a
 * list element deciding whether a pull scrolls the list or starts a drag. Recording subclasses
 * count the calls they receive, and UIWorld supplies the elements, the finger and the frames.
 * DragManager.SP outlives a test, so it is initialised in the constructor and reset in Dispose,
 * before the UI world goes away.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using WordStory.UI;

namespace WordStory.Tests.UI;

public sealed class RecordingEntry : UIDragEntry
{
    public int Moves;
    public readonly List<bool> Drops = new();
    /// <summary>
    /// The base call must stay, because a test also checks where the entry ends up, not just the
    /// count.
    /// </summary>
    public override void MovePosition(Camera? camera, Vector3 mousePosition) { Moves++; base.MovePosition(camera, mousePosition); }
    public override void OnDrop(bool isDrop, DragDataInfo dragDataInfo) => Drops.Add(isDrop);
}

public sealed class RecordingDrop : DropComponent
{
    public bool Accept = true;
    public int Judged, Dropped;
    public override bool DropJudge(DragDataInfo info) { Judged++; return Accept; }
    public override void OnDrop(DragDataInfo info) => Dropped++;
}

public sealed class TestDragSource : ScrollRectDragComponent, IDrag
{
    public int DragsStarted;
    public DragDataInfo StartDrag() { DragsStarted++; return new DragDataInfo { Data = "item" }; }
}

public class DragDropTests : IDisposable
{
    private readonly UIWorld _w = new();

    public DragDropTests() => DragManager.SP.Init();

    public void Dispose()
    {
        DragManager.SP.ResetForTests();
        _w.Dispose();
    }

    private RecordingEntry Entry()
    {
        var go = _w.Element("Entry", Vector2.Zero, new Vector2(50, 50));
        // The entry follows the finger and would lie on top of the target; without this it could
        // take the hit itself.
        go.GetComponent<Image>()!.RaycastTarget = false;
        return go.AddComponent<RecordingEntry>();
    }

    [Theory]
    [InlineData("accepting target", true, true)]
    [InlineData("refusing target", false, false)]
    [InlineData("target on the parent", true, false)]
    public void The_first_finger_lifting_drops_on_the_hit_object_only(string where, bool accept, bool dropped)
    {
        var target = _w.Element("Target", new Vector2(150, 0), new Vector2(150, 150));
        var drop = target.AddComponent<RecordingDrop>();
        drop.Accept = accept;
        // The child lies centred on the target, so the finger hits the child and the target is
        // only its parent. The drop is then refused without DropJudge being asked.
        var hit = where == "target on the parent" ? _w.Element("Child", Vector2.Zero, new Vector2(100, 100), target.Transform) : target;
        var entry = Entry();
        var info = new DragDataInfo { DragEntry = entry, Data = "item" };
        DragManager.SP.StartDrag(info);

        var at = _w.ScreenOf(hit);
        // Each frame with the finger down moves the entry once, so three frames give Moves of 3
        // and bring it to the target's x of 150.
        for (int i = 0; i < 3; i++) _w.Frame(at, true);
        Assert.Equal(3, entry.Moves);
        Assert.Equal(150f, ((RectTransform)entry.Transform).LocalPosition.X, 1);
        Assert.Same(info, DragManager.SP.Current);

        _w.Frame(at, false);
        Assert.Null(DragManager.SP.Current);
        Assert.Equal(new[] { dropped }, entry.Drops);
        Assert.Equal(dropped ? 1 : 0, drop.Dropped);
        Assert.Equal(where == "target on the parent" ? 0 : 1, drop.Judged);
        // A further frame with the finger up must not report a second drop.
        _w.Frame(at, false);
        Assert.Equal(new[] { dropped }, entry.Drops);
    }

    [Fact]
    public void A_second_drag_replaces_the_first_without_telling_it()
    {
        var first = Entry();
        var second = Entry();
        DragManager.SP.StartDrag(new DragDataInfo { DragEntry = first });
        DragManager.SP.StartDrag(new DragDataInfo { DragEntry = second });
        // The whole tap goes to the second entry. It lifts over no drop target, so that entry is
        // told false, while the first hears nothing.
        _w.Tap(new Vector2(10, 10));
        Assert.Empty(first.Drops);
        Assert.Equal(0, first.Moves);
        Assert.Equal(new[] { false }, second.Drops);
        DragManager.SP.ForceDestroy(); // idle: nothing happens
    }

    /// <summary>
    /// The pull must reach 55 in either direction: 54 still scrolls the list, while 55 and -55
    /// start the drag.
    /// </summary>
    [Theory]
    [InlineData(54f, false)]
    [InlineData(55f, true)]
    [InlineData(-55f, true)]
    public void A_list_element_starts_its_own_drag_once_pulled_far_enough_vertically(float dy, bool drags)
    {
        var list = _w.Element("List", Vector2.Zero, new Vector2(300, 300));
        var scroll = list.AddComponent<ScrollRect>();
        var item = _w.Element("Item", Vector2.Zero, new Vector2(100, 100), list.Transform);
        scroll.Content = (RectTransform)item.Transform;
        var source = item.AddComponent<TestDragSource>();
        _w.World.Step();
        var start = _w.ScreenOf(item);
        var e = new PointerData(null) { Button = PointerButton.Left, Position = start, PressPosition = start, PointerDrag = item };
        source.OnBeginDrag(e);
        e.Position = start + new Vector2(0, dy);
        source.OnDrag(e);
        Assert.Equal(drags ? 1 : 0, source.DragsStarted);
        Assert.Equal(drags, DragManager.SP.Current != null);
        // Starting its own drag clears PointerDrag and ends the scrolling, so the list does not
        // move along with the dragged item.
        Assert.Equal(drags ? null : item, e.PointerDrag);
        Assert.Equal(!drags, scroll.IsDragging);
    }
}
