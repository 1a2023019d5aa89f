/*
 * Covers the path of a bag item: picked up, shown in a slot with an icon from an atlas, dragged
 * out as an entry, judged by a drop target and reported back. The tests call the components
 * directly in the order a real drag would, and read the outcome from the events recorded by
 * ActionFixture. DragDataInfo travels through these calls and carries the item together with its
 * delete flag. Resources.Root and the drag layer are process-wide, so Dispose puts them back.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.StateMachines;
using Engine.UI;
using Engine.UI.Events;
using WordStory.Escape;
using WordStory.UI;

namespace WordStory.Tests.Escape;

public class BagTests : IDisposable
{
    private readonly ActionFixture _f = new();
    private readonly string _oldRoot = Resources.Root;

    public BagTests()
    {
        // Points loading at the test output folder; the overlap test needs it for the DragItem
        // prefab, while other assets are injected by hand.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
    }

    public void Dispose()
    {
        // The layer belongs to the world of one test. Left set, it would hand a later test a
        // parent from a world that is gone.
        PDHelpUtils.ItemDragLayer = null;
        Resources.Root = _oldRoot;
        _f.Dispose();
    }

    private static DragDataInfo Drag(BagItemVo vo) => new() { Data = new PDItemDragDataObject { Vo = vo } };

    /// <summary>
    /// IconUrl is the bare sprite name that the atlases are searched for. Without names in
    /// useTarget the array is empty, not null.
    /// </summary>
    private static BagItemVo Item(int id, params string[] useTarget) => new() { ID = id, IconUrl = "key", UseTarget = useTarget };

    /// <summary>
    /// The object's whole name must equal one of the listed names, case included: box fails on case
    /// and Bo is only the start of Box.
    /// </summary>
    [Theory]
    [InlineData("Box", true)]
    [InlineData("Door", true)]
    [InlineData("box", false)]
    [InlineData("Bo", false)]
    public void An_item_is_judged_by_the_exact_names_it_may_be_used_on(string dropName, bool accepted)
    {
        var drop = new SceneObject(dropName).AddComponent<PDItemDropComponent>();
        Assert.Equal(accepted, drop.DropJudge(Drag(Item(1, "Door", "Box"))));
    }

    /// <summary>
    /// The first payload is a string equal to the object's name, which shows that the type of the
    /// payload counts and not its text. A null target list and a null payload give false instead of
    /// an exception.
    /// </summary>
    [Fact]
    public void Other_payloads_and_items_without_targets_are_refused()
    {
        var drop = new SceneObject("Box").AddComponent<PDItemDropComponent>();
        Assert.False(drop.DropJudge(new DragDataInfo { Data = "Box" }));
        Assert.False(drop.DropJudge(Drag(new BagItemVo { ID = 2, UseTarget = null! })));
        Assert.False(drop.DropJudge(new DragDataInfo()));
    }

    /// <summary>
    /// The two failures differ in weight. A missing variable only warns, and the drop goes on; a
    /// missing machine ends the drop, so the item stays in the bag and no event is sent.
    /// </summary>
    public static TheoryData<string?, string, bool, bool, string?> DropCases => new()
    {
        // fsmName, variableName, the item leaves the bag, the owner hears the event, warning
        { null, "", true, true, null },
        { "Lock", "ItemID", true, true, null },
        { "Lock", "Missing", true, true, "Could not find variable: Missing" },
        { "Nope", "ItemID", false, false, "Could not find FSM: Nope" },
    };

    [Theory]
    [MemberData(nameof(DropCases))]
    public void An_accepted_drop_sets_the_machine_variable_the_delete_flag_and_sends_the_event(string? fsmName, string variable, bool deleted, bool heard, string? warning)
    {
        var box = new SceneObject("Box");
        var lockFsm = box.AddComponent<StateMachine>();
        lockFsm.MachineName = "Lock";
        lockFsm.AddVariable(new FsmVariable("ItemID", FsmVarType.Int));
        lockFsm.AddState(new FsmState("Idle"));
        var drop = new PDItemDrop { fsmName = fsmName == null ? new FsmString { IsNone = true } : fsmName, variableName = variable, Event = "used" };
        var owner = ActionFixture.Machine(new SceneObject("Door"), new FsmState("Armed", drop).On("used", "Open"), new FsmState("Open"));
        drop.target = new FsmTarget { UseOwner = false, Other = new FsmSceneObject { Value = box } };
        // The machine is already in Armed, entered while the action still had its default target.
        // Entering again makes the action run with Box as target, and that gives the box its drop
        // component.
        owner.SetState("Armed");

        var component = box.GetComponent<PDItemDropComponent>()!;
        var info = Drag(Item(42, "Box"));
        var entry = new SceneObject("entry").AddComponent<PDItemDragEntry>();
        info.DragEntry = entry;
        Assert.True(component.DropJudge(info));
        component.OnDrop(info);
        // Follows the order of a real drop: the target sets IsDelete first, then the entry reports
        // it in BagItemDrop. The other way round, the event would carry the flag before the target
        // had decided.
        entry.OnDrop(true, info);

        Assert.Equal(deleted, ((PDItemDragDataObject)info.Data!).IsDelete);
        Assert.Equal(heard ? "Open" : "Armed", owner.ActiveStateName);
        // The item's ID, 42, reaches the variable only when both the machine and the variable are
        // found; otherwise the Int keeps its default of 0.
        Assert.Equal(fsmName == "Lock" && variable == "ItemID" ? 42 : 0, lockFsm.Variables.GetInt("ItemID")!.Int);
        Assert.Equal($"BagItemDrop({(deleted ? "true" : "false")})", _f.Sent.Single());
        if (warning != null) Assert.True(_f.Log.Has(warning));
        else Assert.DoesNotContain(_f.Log.Lines, l => l.level >= LogLevel.Warning);

        // the state is left: the target no longer takes hits or drops
        owner.SetState("Open");
        Assert.False(component.IsRaycastValid());
        ((PDItemDragDataObject)info.Data!).IsDelete = false;
        // IsDelete was set back to false just above, so a target that still took drops would show
        // by turning it to true again.
        component.OnDrop(info);
        Assert.False(((PDItemDragDataObject)info.Data!).IsDelete);
    }

    [Theory]
    [InlineData(-3, 0, false)]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, false)]
    [InlineData(2, 2, true)]
    [InlineData(12, 12, true)]
    public void The_pile_count_shows_only_above_one(int set, int stored, bool shown)
    {
        var slot = new SceneObject("Slot").AddComponent<BagItem>();
        var num = new SceneObject("Num");
        num.Transform.SetParent(slot.Transform);
        slot.m_NumTxt = num.AddComponent<Text>();
        // Starts from a visible count of 5, so the cases with 0 and 1 prove that the label gets
        // hidden and was not merely hidden from the start.
        slot.PileNum = 5;
        slot.PileNum = set;
        Assert.Equal(stored, slot.PileNum);
        Assert.Equal(shown, num.ActiveSelf);
        if (shown) Assert.Equal(set.ToString(System.Globalization.CultureInfo.InvariantCulture), slot.m_NumTxt.Value);
    }

    /// <summary>
    /// The buffer holds four bytes a pixel, so an 8 by 8 picture needs 256. The differing sizes
    /// only help to tell the sprites apart.
    /// </summary>
    private static Sprite Pic(int w, int h) => new(new Texture(w, h, null, new byte[w * h * 4]));

    /// <summary>
    /// A sprite is found by the last part of its path, and an atlas by the last part of its own:
    /// Img/b/key in Atlas/second is key in second. Without an atlas name the search follows load
    /// order, so key gives a. With a name only that atlas is asked, so coin in first gives null
    /// although second has it.
    /// </summary>
    [Fact]
    public void Icons_come_from_the_first_loaded_atlas_that_has_them()
    {
        Sprite a = Pic(8, 8), b = Pic(16, 16), c = Pic(4, 4);
        Resources.Inject("Img/a/key", a);
        Resources.Inject("Img/b/key", b);
        Resources.Inject("Img/b/coin", c);
        Resources.Inject("Atlas/first", new PDSpriteAtlas { m_Sprites = ["Img/a/key"] });
        Resources.Inject("Atlas/second", new PDSpriteAtlas { m_Sprites = ["Img/b/key", "Img/b/coin"] });
        PDAtlasManager.SP.LoadAtlas("Atlas/first");
        PDAtlasManager.SP.LoadAtlas("Atlas/second");
        PDAtlasManager.SP.LoadAtlas("Atlas/first"); // once only: a warning, the order stays
        PDAtlasManager.SP.LoadAtlas("Atlas/none");

        Assert.Same(a, PDAtlasManager.SP.GetSprite("key"));
        Assert.Same(c, PDAtlasManager.SP.GetSprite("coin"));
        Assert.Same(b, PDAtlasManager.SP.GetSprite("key", "second"));
        Assert.Null(PDAtlasManager.SP.GetSprite("coin", "first"));
        Assert.Null(PDAtlasManager.SP.GetSprite("key", "none"));
        Assert.Null(PDAtlasManager.SP.GetSprite("lamp"));
        Assert.True(_f.Log.Has("is loaded already"));
    }

    /// <summary>
    /// Follows one drag from start to finish. Init must come before StartDrag, since it gives the
    /// slot its item and its icon, and the layer must be set, as the entry is hung under it. The
    /// entry takes the sprite's size, 40 by 30, and the payload holds the same item object, not a
    /// copy.
    /// </summary>
    [Fact]
    public void A_drag_out_of_a_slot_builds_the_entry_under_the_drag_layer_and_the_drop_reports_once()
    {
        Resources.Inject("Img/a/key", Pic(40, 30));
        Resources.Inject("Atlas/first", new PDSpriteAtlas { m_Sprites = ["Img/a/key"] });
        PDAtlasManager.SP.LoadAtlas("Atlas/first");
        var layer = new SceneObject("DragLayer");
        PDHelpUtils.ItemDragLayer = layer.AddComponent<RectTransform>();
        var slot = new SceneObject("Slot").AddComponent<BagItem>();
        slot.m_Image = new SceneObject("Icon").AddComponent<Image>();
        var vo = Item(5, "Box");
        vo.Triggers = ["Shelf"];
        slot.Init(vo);

        var info = slot.StartDrag();

        Assert.Equal(["BagDragItem(Slot (BagItem))"], _f.Sent);
        Assert.Same(slot, _f.Args[0][0]);
        var entry = Assert.IsType<PDItemDragEntry>(info.DragEntry);
        Assert.Same(layer.Transform, entry.Transform.Parent);
        Assert.Equal(new Vector2(40, 30), ((RectTransform)entry.Transform).SizeDelta);
        Assert.Same(vo, entry.GetComponent<PDItemDragTriggerAnimate>()!.m_BagItemVo);
        var data = Assert.IsType<PDItemDragDataObject>(info.Data);
        Assert.Same(vo, data.Vo);
        Assert.False(data.IsDelete);
        Assert.Same(slot.m_Image.Sprite, PDAtlasManager.SP.GetSprite("key"));
        Assert.Equal(1, slot.PileNum);

        // False means no target took the item, so the flag stays false in the report. The entry is
        // checked after one more frame, when its destruction has gone through.
        entry.OnDrop(false, info);
        World.Current.Step();
        Assert.Equal("BagItemDrop(false)", _f.Sent[^1]);
        Assert.True(entry.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// A bad prefab path costs only the picture: DragEntry is null, but the payload still carries
    /// the item, so callers must allow for a null entry.
    /// </summary>
    [Fact]
    public void A_custom_entry_that_is_missing_gives_a_warning_and_a_drag_without_a_visual()
    {
        var slot = new SceneObject("Slot").AddComponent<BagItem>();
        var vo = Item(6);
        vo.CustomPrefab = "Prefab/NoSuchEntry";
        slot.Init(vo);
        var info = slot.StartDrag();
        Assert.Null(info.DragEntry);
        Assert.Same(vo, ((PDItemDragDataObject)info.Data!).Vo);
        Assert.True(_f.Log.Has("no drag entry \"Prefab/NoSuchEntry\""));
    }

    [Fact]
    public void Overlapping_listed_areas_play_enter_once_and_exit_after_the_last()
    {
        var entry = SceneObject.Instantiate(Resources.Load<SceneObject>("DragItem")!);
        var trigger = entry.GetComponent<PDItemDragTriggerAnimate>()!;
        var player = entry.GetComponent<AnimationPlayer>()!;
        trigger.m_BagItemVo = new BagItemVo { ID = 1, Triggers = ["Shelf", "Table"] };
        void Area(string name, float x)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddComponent<BoxCollider2D>();
        }
        Area("Wall", -5f);
        Area("Shelf", 0f);
        // One unit from the shelf, so that at 0.5 the item overlaps both areas and at 1 only the
        // table.
        Area("Table", 1f);
        // Moves the item and runs one frame, since overlaps are worked out during the step and not
        // when the position is set.
        string? At(float x)
        {
            entry.Transform.Position = new Vector3(x, 0, 0);
            World.Current.Step();
            return player.CurrentStateName();
        }

        Assert.Equal("Idle", At(10f));
        Assert.Equal("Idle", At(-5f));   // not a listed area
        Assert.Equal("Enter", At(0f));   // the shelf
        // Puts the player back to Idle by hand; a second Enter, played wrongly on touching the
        // table, would then be visible.
        player.Play("Idle");
        Assert.Equal("Idle", At(0.5f));  // the table as well
        Assert.Equal("Idle", At(1f));    // the shelf is left, the table still overlaps
        Assert.Equal("Exit", At(10f));
    }

    /// <summary>
    /// With IsExecute the item is sent on entering the state. PickUpEvent is not raised, so the
    /// machine stays in Take, the delete action beside it still runs, and no click listener is
    /// added to the object.
    /// </summary>
    [Fact]
    public void Pick_up_at_once_sends_only_the_item_and_delete_sends_its_two_arguments()
    {
        var pick = new PDPickUpItem { ItemID = 9, IsExecute = true, PickUpEvent = "picked" };
        var m = ActionFixture.Machine(new SceneObject("Key"),
            new FsmState("Take", pick, new PDDeleteBagItem { itemID = 3, deleteAll = true }).On("picked", "Gone"), new FsmState("Gone"));
        Assert.Equal(["PickUpItem(9)", "DeleteItem(3,true)"], _f.Sent);
        Assert.Equal("Take", m.ActiveStateName);
        Assert.Null(m.SceneObject.GetComponent<KVEventTriggerListener>());
    }

    /// <summary>
    /// Both waiting states use the one listener on the object. The first click moves Wait to Again,
    /// whose own action arms the listener anew for the second click. In Done nothing is armed, so
    /// the third click adds no event and the object no longer takes hits.
    /// </summary>
    [Fact]
    public void Pick_up_by_click_repeats_on_every_click_while_its_state_is_active()
    {
        var o = new SceneObject("Key");
        var m = ActionFixture.Machine(o,
            new FsmState("Wait", new PDPickUpItem { ItemID = 9, PickUpEvent = "picked" }).On("picked", "Again"),
            new FsmState("Again", new PDPickUpItem { ItemID = 9, PickUpEvent = "picked" }).On("picked", "Done"),
            new FsmState("Done"));
        var listener = o.GetComponent<KVEventTriggerListener>()!;
        var tap = new PointerData(null);

        listener.OnPointerClick(tap);
        Assert.Equal("Again", m.ActiveStateName);
        Assert.True(listener.IsRaycastValid());
        listener.OnPointerClick(tap);
        Assert.Equal("Done", m.ActiveStateName);
        listener.OnPointerClick(tap);
        Assert.Equal(["PickUpItem(9)", "PickUpItem(9)"], _f.Sent);
        Assert.False(listener.IsRaycastValid());
    }

    /// <summary>
    /// Writes into the clone's arrays and reads the source, which would change too if the arrays
    /// were shared. An array that is null stays null in the clone and does not become empty.
    /// </summary>
    [Fact]
    public void A_cloned_item_has_its_own_arrays()
    {
        var vo = new BagItemVo { ID = 1, UseTarget = ["Box"], Triggers = ["Shelf"], Sound = "s", NumPile = 3 };
        var c = vo.Clone();
        c.UseTarget[0] = "Door";
        c.Triggers![0] = "Table";
        Assert.Equal(("Box", "Shelf", "s", 3), (vo.UseTarget[0], vo.Triggers[0], c.Sound, c.NumPile));
        Assert.Null(new BagItemVo().Clone().Triggers);
    }
}
