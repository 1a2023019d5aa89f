/*
 * Plays the game headless in a given language and keeps a UI dump of each screen met, so that many
 * rules can be checked on one playthrough. Of makes a walk on first request and caches it. Run
 * plays three separate games: the main route, a level played to its end, and the guide. Their
 * steps are grouped into legs: Shot records a screen, and Leg turns an exception into Unreached
 * entries, so a failed step costs the rest of its leg, not the whole walk. Order matters, since
 * each step starts from the screen the step before it left.
 */
using Engine.Core;
using Engine.Inputs;
using Engine.UI;
using Engine.UI.Events;
using WordStory.Escape;
using WordStory.Game;
using WordStory.UI;

namespace WordStory.Tests.Screens;

/// <summary>One screen the walk reached: its dump, and the dump of the last screen of the scene before when the scene changed on the way.</summary>
internal sealed record SeenScreen(string Name, UIDumpFrame Dump, UIDumpFrame? SceneBefore);

/// <summary>
/// A headless walk through every screen and panel of the game, as a player goes, in one
/// language: each screen's UI dump is kept, and each screen the walk could not reach is named.
/// </summary>
internal sealed class ScreenWalk
{
    /// <summary>The screens, in the order the walk meets them.</summary>
    public static readonly string[] Screens =
    {
        "start with sign-in", "start", "women list", "women level rows", "men list",
        "level with entries", "dialogue", "level", "pick", "lose", "win",
        "energy", "energy ad", "settings", "entries", "entries over dialogue", "tip video", "tip", "start after a level", "level complete", "quit",
        "guide 1", "guide 2", "guide 3", "guide 4", "guide 5",
    };

    public readonly string Language;
    public readonly List<SeenScreen> Seen = new();
    /// <summary>
    /// Screen name to the reason it was missed; a screen shot before its leg failed stays in Seen
    /// only.
    /// </summary>
    public readonly Dictionary<string, string> Unreached = new();
    /// <summary>The game's log of the walk.</summary>
    public readonly List<string> Lines = new();

    /// <summary>
    /// The game being played; Run replaces it for each of its three games, and the helpers below
    /// all act on it.
    /// </summary>
    private ScreenPlay _p = null!;
    /// <summary>
    /// The latest dump, kept from leg to leg within one game, so a scene change between two legs is
    /// noticed too.
    /// </summary>
    private UIDumpFrame? _last;
    private UIDumpFrame? _sceneBefore;

    private ScreenWalk(string language) { Language = language; }

    private static readonly Dictionary<string, ScreenWalk> Walks = new();

    /// <summary>The walk of a language, made once per test run.</summary>
    public static ScreenWalk Of(string language)
    {
        // Held for the whole run, so a second caller for the same language waits for the finished
        // walk, and walks of two languages never play at the same time.
        lock (Walks)
        {
            if (!Walks.TryGetValue(language, out var w))
            {
                w = new ScreenWalk(language);
                w.Run();
                // Stored only after Run returns: if starting a game throws, nothing is cached and
                // the next call walks again.
                Walks[language] = w;
            }
            return w;
        }
    }

    private void Shot(string name)
    {
        var d = _p.Dump();
        if (_last != null && _last.Scene != d.Scene) _sceneBefore = _last;
        // Only the first shot after a scene change carries the dump before it. If "quit" and
        // "level with entries" are of different scenes, the latter gets the dump of "quit";
        // "dialogue", in the same scene as its predecessor, gets null.
        Seen.Add(new SeenScreen(name, d, _last != null && _last.Scene != d.Scene ? _sceneBefore : null));
        _last = d;
    }

    /// <summary>Runs one leg; a leg that cannot go on names the screens it did not reach.</summary>
    private void Leg(string[] screens, Action<Action<string>> body)
    {
        // Names passed to shot must match the leg's list exactly: a listed name that is never shot
        // is reported as unreached, even when the leg ran to its end.
        var reached = new HashSet<string>();
        try
        {
            body(name => { Shot(name); reached.Add(name); });
        }
        catch (Exception e)
        {
            // Should the tap on "102" fail in the second leg, "pick" and every later screen of
            // that leg get the first line of that message, while "level with entries", "dialogue"
            // and "level" stay reached.
            foreach (var s in screens.Where(s => !reached.Contains(s))) Unreached[s] = e.Message.Split('\n')[0];
        }
        foreach (var s in screens.Where(s => !reached.Contains(s) && !Unreached.ContainsKey(s))) Unreached[s] = "the walk did not come to it";
        // Comes after the catch, so the log of a leg that failed is kept as well.
        lock (_p.Game.Lines) Lines.AddRange(_p.Game.Lines);
    }

    private void Run()
    {
        using (_p = new ScreenPlay(Language))
        {
            _last = null;
            Leg(new[] { "start with sign-in", "start", "women list", "women level rows", "men list", "quit" }, shot =>
            {
                shot("start with sign-in");
                _p.CloseSignIn();
                shot("start");
                _p.Tap("WomenList");
                // Seconds counts simulated time, here 96 frames of 1/60 s. Work on the SDK's
                // thread runs in real time and is waited for with Until or WaitForRewardedVideo
                // instead.
                _p.Seconds(1.6);
                shot("women list");
                var card = SceneObject.FindFirst<Welcome>()!.m_chapterItemScrollList.First(c => c.m_chapterId == "w1");
                _p.TapAt(UIFocus.ScreenRectOf(card.SceneObject)!.Value.Center);
                _p.Seconds(1.2);
                shot("women level rows");
                // The level rows lie two steps deep, so two Escapes lead back to the start screen,
                // where "MenList" can be tapped.
                _p.Press(KeyCode.Escape);
                _p.Seconds(0.8);
                _p.Press(KeyCode.Escape);
                _p.Seconds(0.8);
                _p.Tap("MenList");
                _p.Seconds(1.6);
                shot("men list");
                _p.Press(KeyCode.Escape);
                _p.Seconds(0.8);
                _p.Press(KeyCode.Escape);
                _p.Frames(2);
                shot("quit");
                // Leaves the start screen usable again, as the next leg opens its level from there
                // in the same game.
                _p.Press(KeyCode.Escape);
                _p.Frames(2);
            });
            Leg(new[] { "level with entries", "dialogue", "level", "pick", "lose", "win", "energy", "energy ad", "settings", "entries", "entries over dialogue", "tip video", "tip", "start after a level" }, shot =>
            {
                _p.OpenLevel();
                AdDrawn();
                shot("level with entries");
                _p.Tap("LevelStageItem(Clone)", "StagePanel");
                _p.Seconds(1);
                shot("dialogue");
                // Ten taps at most, so a dialogue that does not close cannot hang the walk.
                for (int i = 0; i < 10 && _p.Showing(WordGameUIConfig.StoryPanel); i++)
                {
                    _p.Tap("StoryNext");
                    _p.Seconds(0.4);
                }
                shot("level");
                // The wrong picture for the first entry, to reach "lose"; "101" below is the right
                // one and leads to "win".
                _p.Tap("102");
                _p.Seconds(0.6);
                shot("pick");
                _p.Tap("ChangePanelokBtn");
                _p.Seconds(1);
                AdDrawn();
                shot("lose");
                _p.Tap("ResetBtn", "GameLosePanel");
                _p.Seconds(1);
                for (int i = 0; i < 10 && _p.Showing(WordGameUIConfig.StoryPanel); i++)
                {
                    _p.Tap("StoryNext");
                    _p.Seconds(0.4);
                }
                _p.Tap("101");
                _p.Seconds(0.6);
                _p.Tap("ChangePanelokBtn");
                _p.Seconds(1);
                AdDrawn();
                shot("win");
                _p.Tap("GameWinNextBtn");
                _p.Seconds(1.5);
                CloseAd();
                for (int i = 0; i < 10 && _p.Showing(WordGameUIConfig.StoryPanel); i++)
                {
                    _p.Tap("StoryNext");
                    _p.Seconds(0.4);
                }
                _p.Game.Users.ChangeEnergy(-PDUserDataManager.MaxEnergy); // too little for a pick
                _p.Tap("103"); // a picture of the second entry: a pick needs energy
                _p.Seconds(0.8);
                shot("energy");
                _p.WaitForRewardedVideo();
                _p.Tap("AdsBtn", "EnergyAdsPanel");
                _p.Seconds(1);
                shot("energy ad");
                // Lets the video play long enough for the reward to be earned before it is closed.
                _p.Seconds(6);
                CloseAd();
                CloseTop();
                _p.Tap("MenuBtn");
                _p.Seconds(0.8);
                shot("settings");
                _p.Tap("ReplayBtn", "SetUpPanel");
                _p.Seconds(1);
                shot("entries");
                _p.Tap("LevelStageItem(Clone)", "StagePanel");
                _p.Seconds(1);
                _p.Tap("StoryBtn"); // the book during the dialogue: the entry list over it
                _p.Seconds(0.8);
                shot("entries over dialogue");
                CloseTop();
                for (int i = 0; i < 10 && _p.Showing(WordGameUIConfig.StoryPanel); i++)
                {
                    _p.Tap("StoryNext");
                    _p.Seconds(0.4);
                }
                _p.WaitForRewardedVideo();
                _p.Tap("TipBtn");
                // The time is short on purpose of the shot: the video must still be up when it is
                // taken.
                _p.Seconds(0.8);
                shot("tip video");
                _p.Seconds(6);
                CloseAd();
                _p.Until(() => _p.Showing(WordGameUIConfig.ChangePanel)); // the reward shows the hint on the right picture
                _p.Seconds(0.5);
                shot("tip");
                CloseTop();
                _p.Tap("MenuBtn");
                _p.Seconds(0.8);
                _p.Tap("HomeBtn", "SetUpPanel");
                _p.Seconds(1.5);
                CloseAd();
                shot("start after a level");
            });
        }
        using (_p = new ScreenPlay(Language))
        {
            // A new game begins: without this its first shot could be taken for a scene change
            // from the previous game.
            _last = null;
            Leg(new[] { "level complete" }, shot =>
            {
                _p.CloseSignIn();
                _p.OpenLevel();
                _p.Tap("LevelStageItem(Clone)", "StagePanel");
                _p.Seconds(1);
                // the right picture of each entry of s1
                var right = new Dictionary<int, string> { [0] = "101", [111] = "101", [121] = "102", [131] = "105", [141] = "107" };
                for (int entry = 0; entry < 4; entry++)
                {
                    for (int i = 0; i < 10 && _p.Showing(WordGameUIConfig.StoryPanel); i++)
                    {
                        _p.Tap("StoryNext");
                        _p.Seconds(0.4);
                    }
                    // The saved SayId picks the picture: 121 taps "102", 131 taps "105". An id
                    // missing from the table throws, and Leg then reports "level complete" as
                    // unreached.
                    _p.Tap(right[_p.Game.Users.GetLevelData("s1")!.SayId]);
                    _p.Seconds(0.6);
                    _p.Tap("ChangePanelokBtn");
                    _p.Seconds(1);
                    _p.Tap("GameWinNextBtn");
                    _p.Seconds(1.5);
                    CloseAd();
                }
                _p.Until(() => _p.Showing(WordGameUIConfig.LevelCompletePanel));
                shot("level complete");
            });
        }
        // With guide true, ScreenPlay does not set IsGuide, so the guide appears once the level
        // opens.
        using (_p = new ScreenPlay(Language, guide: true))
        {
            _last = null;
            Leg(new[] { "guide 1", "guide 2", "guide 3", "guide 4", "guide 5" }, shot =>
            {
                _p.CloseSignIn();
                _p.OpenLevel();
                for (int step = 1; step <= 5; step++)
                {
                    // Shot before the tap that moves on, so "guide 1" is the state before any tap.
                    shot("guide " + step);
                    _p.Tap("Catcher", "GuidePanel");
                    _p.Seconds(1);
                }
            });
        }
    }

    /// <summary>Waits for the banner (or the panel's rectangle ad) the screen asks for: the SDK loads it on its own thread.</summary>
    private void AdDrawn() => _p.Until(() => _p.Dump().Elements.Any(e => e.Panel == "Banner"));

    /// <summary>Closes a full-screen advertisement with its close button, when one is up.</summary>
    private void CloseAd()
    {
        if (!DesktopSdk.Overlay.Current.IsModal) return;
        // Later elements of the dump are drawn over earlier ones, so the last control of the
        // system layer is the topmost.
        var close = _p.Dump().Elements.LastOrDefault(e => e.Layer == "system" && e.Control);
        if (close != null) _p.TapAt(close.Rect.Center);
        _p.Seconds(0.5);
    }

    /// <summary>Escape on whatever panel is on top.</summary>
    private void CloseTop()
    {
        // No key is sent when no panel is on top, as Escape acts on the bare screen too: on the
        // start screen it leads to "quit".
        if (KVUILayering.TopOwner() == null) return;
        _p.Press(KeyCode.Escape);
        _p.Seconds(0.6);
    }
}
