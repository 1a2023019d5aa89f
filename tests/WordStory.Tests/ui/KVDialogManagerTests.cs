/*
 * Drives KVDialogManager against the simulated overlay of SdkTestWorld and checks what reaches the
 * answer handler. Dialogs are opened with _answers.Add as their handler, so the list holds the
 * answers in order of arrival. The ID of a returned dialog, sent back as text through OnSubmit or
 * OnCancel, plays the part of a message from the overlay. Once a dialog has been answered its ID
 * is unknown to the manager, and a further message leaves only an "undefined id:" warning.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using WordStory.Tests.Sdk;
using WordStory.UI;
using Overlay = DesktopSdk.Overlay;

namespace WordStory.Tests.UI;

public sealed class KVDialogManagerTests : IDisposable
{
    private readonly SdkTestWorld _w = new();
    private readonly List<bool> _answers = new();
    private static readonly Vector2 Screen = new(Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looks the button up in the overlay's layout for this screen size and clicks its centre.
    /// Single throws when the label is missing or appears twice, so a wrong dialog fails here.
    /// </summary>
    private void Press(string label) => _w.Click(Overlay.Current.Buttons(Screen).Single(b => b.Label == label).Area.Center);

    [Theory]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    public void The_pressed_button_reaches_the_handler_once_through_the_java_message(string button, bool expected)
    {
        var d = KVDialogManager.SP.ShowDialogOK("Rate", "Like it?", "Yes", "No", _answers.Add);
        Assert.NotEqual(-1, d.ID);
        Press(button);
        _w.Frames(1);
        Assert.Equal(new[] { expected }, _answers);
        Assert.Equal(0, KVDialogManager.SP.OpenCount);
        // a late second answer for the same dialog only warns
        KVDialogManager.SP.OnCancel(d.ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(new[] { expected }, _answers);
        Assert.Contains("undefined id:" + d.ID, _w.Warnings);
    }

    [Fact]
    public void Dismissing_closes_the_java_dialog_and_answers_false()
    {
        var d = KVDialogManager.SP.ShowDialogClose("", "No RewardedVideo!", "close", _answers.Add);
        Assert.Single(Overlay.Current.Dialogs);
        d.Destroy();
        Assert.Empty(Overlay.Current.Dialogs);
        Assert.Equal(new[] { false }, _answers);
        KVDialogManager.SP.DissmissDialog(d.ID);
        Assert.Contains("undefined id:" + d.ID, _w.Warnings);
        Assert.Equal(new[] { false }, _answers);
    }

    [Theory]
    [InlineData("77")]
    [InlineData("not-a-number")]
    public void Answers_for_unknown_identifiers_only_warn(string id)
    {
        KVDialogManager.SP.ShowDialog("t", "m", _answers.Add);
        KVDialogManager.SP.OnSubmit(id);
        Assert.Contains("undefined id:" + id, _w.Warnings);
        Assert.Empty(_answers);
        Assert.Equal(1, KVDialogManager.SP.OpenCount);
    }

    [Fact]
    public void Never_opened_and_handlerless_dialogs_settle_quietly()
    {
        // Built directly and not through the manager, so destroying it must neither answer nor
        // warn.
        new KVNativeDialog("t", "m", "", "", _answers.Add).Destroy();
        var d = KVDialogManager.SP.ShowDialogClose("", "m", "close", null);
        KVDialogManager.SP.OnCancel(d.ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(_answers);
        Assert.Empty(_w.Warnings);
    }

    /// <summary>
    /// The script subtag outweighs the region: zh-Hans-HK gives the Chinese label although zh-TW
    /// does not, and zh-Hant-CN gives OK although zh-CN does not.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "立刻评价")]
    [InlineData("zh", "立刻评价")]
    [InlineData("zh-TW", "OK")]
    [InlineData("zh-Hans-HK", "立刻评价")]
    [InlineData("zh-Hant-CN", "OK")]
    [InlineData("en-US", "OK")]
    public void Rating_labels_follow_the_system_language(string lang, string ok)
    {
        // SystemLanguage is static, so the old value goes back in the finally block even when the
        // assertion fails.
        var old = Application.SystemLanguage;
        Application.SystemLanguage = lang;
        try
        {
            World.Reset();
            Assert.Equal(ok, KVDialogManager.SP.OKLable);
        }
        finally { Application.SystemLanguage = old; }
    }
}
