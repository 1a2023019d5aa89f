using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.UI;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Sdk;
using WordStory.Tests.Game;
using WordStory.UI;

namespace WordStory.Tests.Screens;

/// <summary>
/// The shipped game played headless as a player plays it: pointer taps at the middle of what
/// is drawn, and key presses, one frame at a time; the visible UI read through the UI dump.
/// </summary>
internal sealed class ScreenPlay : IDisposable
{
    public static readonly DateTime Day1 = new(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);

    public readonly GameRun Game = new();
    private readonly InputFrame _frame = new();

    public ScreenPlay(string language = "en", bool guide = false)
    {
        TestClock.Use(Day1);
        // ads load at once, so no callback of the SDK's thread outlives the play
        Game.Sdk = new DesktopSdk.DesktopSdkSettings { DataDirectory = Game.Dir, AdLoadDelay = 0 };
        Game.Start(language: language);
        if (!guide) Game.Users.IsGuide = true;
        Seconds(1); // panels pop in
    }

    public World World => Game.World;
    public string Scene => Game.Scene;

    public UIDumpFrame Dump() => UIDump.Capture(World);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    public void Seconds(double s) => Frames((int)Math.Ceiling(s * 60));

    /// <summary>Called after each frame (a test that also draws the frames).</summary>
    public Action? AfterFrame;

    private void Step()
    {
        Input.NextFrame(_frame, World.Time.RealTime + 1.0 / 60.0);
        _frame.KeysPressed.Clear();
        World.Step(1.0 / 60.0);
        AfterFrame?.Invoke();
    }

    /// <summary>A tap at a point (logical pixels, origin bottom-left): press held two frames, then released.</summary>
    public void TapAt(Vector2 p)
    {
        _frame.MousePosition = p;
        _frame.MouseLeft = false;
        Step();
        _frame.MouseLeft = true;
        Step();
        Step();
        _frame.MouseLeft = false;
        Step();
        Frames(2);
    }

    /// <summary>Taps the middle of the drawn element named <paramref name="name"/> (optionally of one panel); fails when none is drawn.</summary>
    public void Tap(string name, string? panel = null)
    {
        var rect = Element(name, panel)?.Rect ?? ObjectRect(name, panel)
            ?? throw new Xunit.Sdk.XunitException($"no drawn element \"{name}\"{(panel == null ? "" : $" in {panel}")} on {Scene}: {Names()}");
        TapAt(rect.Center);
    }

    /// <summary>The screen rectangle of an active object by name (one that draws nothing itself).</summary>
    private static Rect? ObjectRect(string name, string? panel)
    {
        foreach (var o in World.Current.Roots.SelectMany(Descendants))
            if (o.Name == name && o.ActiveInHierarchy && (panel == null || KVUILayering.Classify(o).panel == panel) && UIFocus.ScreenRectOf(o) is { } r) return r;
        return null;
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Descendants(c.SceneObject)) yield return d;
    }

    public UIDumpElement? Element(string name, string? panel = null)
        => Dump().Elements.FirstOrDefault(e => e.Name == name && e.Kind != "text" && (panel == null || e.Panel == panel));

    public string Names() => string.Join(", ", Dump().Elements.Select(e => $"{e.Panel}/{e.Name}"));

    /// <summary>A key pressed for one frame (with modifiers held), then let go.</summary>
    public void Press(KeyCode key, params KeyCode[] with)
    {
        foreach (var m in with) _frame.KeysHeld.Add(m);
        _frame.KeysHeld.Add(key);
        _frame.KeysPressed.Add(key);
        Step();
        _frame.KeysHeld.Remove(key);
        foreach (var m in with) _frame.KeysHeld.Remove(m);
        Step();
        Frames(1);
    }

    /// <summary>Plays frames until the simulated rewarded video has loaded (the SDK loads on its own thread, in real time), at most 5 s.</summary>
    public void WaitForRewardedVideo()
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!PDADSManager.AdsIsReady(PDADSManager.RewardedvideoAdsID) && DateTime.UtcNow < until)
        {
            Thread.Sleep(10);
            Frames(1);
        }
    }

    /// <summary>Plays frames (in real time as well, for the SDK's thread) until a condition holds, at most 3 s.</summary>
    public void Until(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(3);
        while (!done() && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            Frames(1);
        }
    }

    /// <summary>The control the keyboard focus is on, by name.</summary>
    public string? Focused => UIFocus.Current?.Name;

    public bool Showing(int panel) => GameState.ShownPanels().Contains(panel);

    public T Ctrl<T>(int id) where T : KVUIBaseCtrl => (T)KVUIMananger.SP.GetUICtrl(id)!;

    /// <summary>From the start screen to a level's entry list, by taps: the list, the chapter card, the level row.</summary>
    public void OpenLevel(string chapterId = "w1", string levelId = "s1")
    {
        Tap(chapterId.StartsWith('m') ? "MenList" : "WomenList");
        Seconds(1.6);
        var card = SceneObject.FindFirst<Welcome>()!.m_chapterItemScrollList.First(c => c.m_chapterId == chapterId);
        TapAt(UIFocus.ScreenRectOf(card.SceneObject)!.Value.Center);
        Seconds(1.2);
        var row = SceneObject.FindFirst<Welcome>()!.m_levelItemScrollList.First(r => r.m_LevelID == levelId);
        TapAt(UIFocus.ScreenRectOf(row.SceneObject)!.Value.Center);
        Seconds(1.5);
    }

    /// <summary>Closes the first-run sign-in panel with its close button.</summary>
    public void CloseSignIn()
    {
        if (!Showing(WordGameUIConfig.SignPanel)) return;
        Tap("CloseBtn", "SignPanel");
        Seconds(0.6);
    }

    public void Dispose()
    {
        DesktopSdk.KVPluginSDK.Thread.DrainAll(TimeSpan.FromSeconds(3));
        Game.Dispose();
    }
}
