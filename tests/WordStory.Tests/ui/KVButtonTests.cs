/*
 * Covers the touch widgets: the scale button, the toggle, the touch ban, the safe area and the
 * grey image. Some tests call pointer handlers directly, which checks a widget's own conditions,
 * while others send taps and frames through UIWorld, which also checks what the finger hits. Grey
 * is read as a keyword on the image's material, so the tests look at the material and not at drawn
 * pixels. Each test gets a fresh UIWorld, disposed afterwards.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using WordStory.UI;

namespace WordStory.Tests.UI;

public class KVButtonTests : IDisposable
{
    private readonly UIWorld _w = new();

    public void Dispose() => _w.Dispose();

    private (KVButtonScale button, Image image, List<string> calls) ScaleButton()
    {
        var go = _w.Element("Button", Vector2.Zero, new Vector2(200, 100));
        var b = go.AddComponent<KVButtonScale>();
        var calls = new List<string>();
        // Both listeners write to one list, so a test can check the order of long presses and
        // clicks, not only their number.
        b.onClick.AddListener(() => calls.Add("click"));
        b.onLongPress.AddListener(() => calls.Add("long"));
        return (b, go.GetComponent<Image>()!, calls);
    }

    [Theory]
    [InlineData(true, PointerButton.Left, 1.1f, true)]
    [InlineData(false, PointerButton.Left, 1f, false)]
    [InlineData(true, PointerButton.Right, 1f, false)]
    public void The_scale_button_grows_and_clicks_only_for_the_left_button_while_interactable(bool interactable, PointerButton button, float pressedScale, bool clicks)
    {
        var (b, image, calls) = ScaleButton();
        Assert.Equal(KVUIShader.DefaultShader, image.Material!.ShaderName);
        b.interactable = interactable;
        // Grey is the opposite of interactable and is expected as soon as the property is set,
        // with no frame in between.
        Assert.Equal(!interactable, image.Material.IsKeywordEnabled(KVUIShader.GreyKeyword));
        var e = new PointerData(null) { Button = button };
        b.OnPointerDown(e);
        // Only x and y grow; z stays 1. Release and click must bring the scale back to one, also
        // when the press was ignored.
        Assert.Equal(new Vector3(pressedScale, pressedScale, 1f), b.Transform.LocalScale);
        b.OnPointerUp(e);
        b.OnPointerClick(e);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.Equal(clicks ? new[] { "click" } : Array.Empty<string>(), calls);

        b.interactable = true;
        Assert.False(image.Material.IsKeywordEnabled(KVUIShader.GreyKeyword));
        image.Material.EnableKeyword(KVUIShader.GreyKeyword);
        b.interactable = true; // unchanged: the material is left alone
        Assert.True(image.Material.IsKeywordEnabled(KVUIShader.GreyKeyword));
    }

    [Fact]
    public void A_long_press_repeats_every_tick_while_held_and_still_clicks_once_on_release()
    {
        var (b, _, calls) = ScaleButton();
        b.isLongPress = true;
        // Switching the component off and on makes it go through enabling again with isLongPress
        // already set.
        b.Enabled = false;
        b.Enabled = true;
        var at = _w.ScreenOf(b.SceneObject);
        // Each held frame adds one report, so five frames give five, and the release adds a single
        // click. The second frame with the finger up shows that nothing more follows.
        for (int i = 0; i < 5; i++) _w.Frame(at, true);
        Assert.True(b.IsDown);
        _w.Frame(at, false);
        _w.Frame(at, false);
        Assert.Equal(Enumerable.Repeat("long", 5).Append("click"), calls);
    }

    [Fact]
    public void The_toggle_swaps_its_picture_and_reports_the_value_before_the_click()
    {
        var go = _w.Element("Toggle", Vector2.Zero, new Vector2(80, 80));
        var on = Resources.Load<Sprite>("UI/sound_on")!;
        var off = Resources.Load<Sprite>("UI/sound_off")!;
        var image = go.GetComponent<Image>()!;
        // The picture is set before the toggle is added, and it is the one expected back when
        // isDisable becomes false.
        image.Sprite = on;
        var t = go.AddComponent<KVButtonToggle>();
        t.DisableSprite = off;
        var calls = new List<string>();
        t.onValueChange.AddListener(v => calls.Add($"value {v}"));
        t.onClick.AddListener(v => calls.Add($"click {v}"));

        _w.Tap(_w.ScreenOf(go));
        Assert.True(t.isDisable);
        Assert.Same(off, image.OverrideSprite);
        // The reported value is True while isDisable has just become true, and False below when it
        // is set back. A tap raises both events, value first.
        Assert.Equal(new[] { "value True", "click True" }, calls);

        calls.Clear();
        t.isDisable = false;
        // The second assignment changes nothing, so only one value report is expected. Setting the
        // property raises no click event either.
        t.isDisable = false;
        Assert.Same(on, image.OverrideSprite);
        Assert.Equal(new[] { "value False" }, calls);

        t.Interactable = false;
        // The handler is called directly, so the refusal must come from the toggle itself and not
        // from the hit test.
        t.OnPointerClick(new PointerData(null) { Button = PointerButton.Left });
        Assert.False(t.isDisable);
    }

    [Fact]
    public void A_banned_element_and_its_children_let_presses_through_to_what_lies_behind()
    {
        var behind = _w.Element("Behind", Vector2.Zero, new Vector2(300, 300));
        var rec = behind.AddComponent<PointerRecorder>();
        var group = _w.Element("Group", Vector2.Zero, new Vector2(200, 200));
        var child = _w.Element("Child", Vector2.Zero, new Vector2(100, 100), group.Transform);
        var childRec = child.AddComponent<PointerRecorder>();
        var ban = group.AddComponent<KVBanChildrenTouch>();
        ban.IsBan = true;
        // The same spot is tapped twice. With the ban on, the tap passes through group and child
        // to the element behind; with it off, the child takes it. One full sequence in each
        // recorder proves that neither tap reached both.
        _w.Tap(_w.ScreenOf(child));
        ban.IsBan = false;
        _w.Tap(_w.ScreenOf(child));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
        Assert.Equal(new[] { "down", "up", "click" }, childRec.Events);
    }

    [Fact]
    public void The_safe_area_insets_a_full_screen_element()
    {
        var go = new SceneObject("Full");
        var rt = go.AddComponent<RectTransform>();
        // Anchors at the corners with no size difference make the element fill its parent, so its
        // offsets start at zero and the ones checked below come from Apply.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        // a 1080 x 2340 screen whose safe area ends 80 pixels below the top
        KVLayoutSafeArea.Apply(rt, new Rect(0, 0, 1080, 2260), 1080, 2340, 0.5926f);
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
        Assert.Equal(0f, rt.OffsetMax.X, 3);
        // The top inset is 2340 - 2260 = 80 pixels, and 80 x 0.5926 gives 47.4 units. It is
        // negative because the edge moves down from the top anchor.
        Assert.Equal(-47.4f, rt.OffsetMax.Y, 1);
    }

    [Fact]
    public void A_grey_image_stays_grey_when_its_material_is_rebuilt()
    {
        var go = _w.Element("Picture", Vector2.Zero, new Vector2(80, 80));
        var image = go.GetComponent<Image>()!;
        var gray = go.AddComponent<KVImageGray>();
        Assert.Equal(KVUIShader.DefaultShader, image.Material!.ShaderName);
        Assert.False(image.MaterialForRendering!.IsKeywordEnabled(KVUIShader.GreyKeyword));
        gray.IsGray = true;
        Assert.True(image.Material.IsKeywordEnabled(KVUIShader.GreyKeyword));
        // The new material arrives without the grey keyword. The check goes through
        // MaterialForRendering, where the component has to apply grey again to whichever material
        // is in use.
        image.Material = new Material(KVUIShader.DefaultShader);
        Assert.True(image.MaterialForRendering!.IsKeywordEnabled(KVUIShader.GreyKeyword));
        gray.IsGray = false;
        Assert.False(image.MaterialForRendering!.IsKeywordEnabled(KVUIShader.GreyKeyword));
    }
}
