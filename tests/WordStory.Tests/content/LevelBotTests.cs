/*
 * Plays levels through simulated pointer input and checks the game's panels, saved progress and
 * energy on the way. A test creates a Bot on a fresh GameRun and calls its steps in the order of
 * play: open the level, tap the entry row, read the dialogue, tap a picture, confirm, go on. Each
 * step waits for the panel the next one needs, so the calls cannot be reordered. All waiting and
 * tapping ends in Step, which feeds one input frame, advances the world by a sixtieth of a second
 * and counts against the frame budget.
 */
using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.Game.Panels;
using WordStory.Tests.Game;
using WordStory.UI;

namespace WordStory.Tests.Content;

/// <summary>
/// A bot plays the shipped levels headless as a player would: it starts a level the way its row
/// on the start screen does, taps through each entry's dialogue, taps the right picture, confirms
/// on the choice panel and goes on from the win panel, all through pointer input.
/// </summary>
public class LevelBotTests
{
    /// <summary>
    /// Shared by all steps of one bot, so it limits a whole level to ten seconds of game time.
    /// </summary>
    private const int FrameBudget = 600;

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        for (int i = 1; i <= 30; i++) data.Add("s" + i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_wins_every_entry_of_the_level_with_the_right_picks(string level)
    {
        using var game = new GameRun();
        var bot = new Bot(game, level);
        var chapter = ChapterVoCfgMgr.SP.GetConfig(level);
        Assert.NotNull(chapter);
        var describe = chapter.Describe!;
        string? next = LevelVoCfgMgr.SP.GetConfig(level)!.NextID;
        // Read before play starts, to show later that a level won without a wrong pick leaves the
        // energy unchanged.
        int energy = game.Users.GetEnergy;

        bot.OpenLevel();
        // Only the first entry is chosen from the list; the win panel's next button leads to each
        // later one.
        bot.TapEntryRow(describe[0]);
        for (int i = 0; i < describe.Length; i++)
        {
            Assert.Equal((level, describe[i]), (WordTGameCtrl.SP.m_CurLevel, WordTGameCtrl.SP.m_CurDesId));
            bot.ReadDialogue();
            bot.TapPicture(chapter.GetNextId(i));
            bot.Confirm();
            bot.GoOnFromWin();
            // The saved entry must already point to the next one once the win panel closes. The
            // last entry has no successor, so it is left out.
            if (i + 1 < describe.Length) Assert.Equal(describe[i + 1], game.Users.GetLevelData(level)!.SayId);
        }

        // Type is 2 for the level just won, while the level after it must be at 1 further below.
        Assert.Equal(2, game.Users.GetLevelData(level)!.Type);
        Assert.Equal(energy, game.Users.GetEnergy);
        bot.CompleteLevel();
        // The last level of a list names no next level, and the game then returns to the start
        // screen.
        if (string.IsNullOrEmpty(next))
        {
            bot.Until(() => game.Scene == "Welcome", "the start screen after the last level of a list");
        }
        else
        {
            Assert.Equal(1, game.Users.GetLevelData(next)?.Type);
            string scene = LevelVoCfgMgr.SP.GetConfig(next)!.Path;
            bot.Until(() => game.Scene == scene && bot.Shown(WordGameUIConfig.StoryPanel), $"the next level \"{next}\" with its first dialogue");
            Assert.Equal((next, ChapterVoCfgMgr.SP.GetConfig(next)!.Describe![0]), (WordTGameCtrl.SP.m_CurLevel, WordTGameCtrl.SP.m_CurDesId));
        }
        bot.AssertClean();
    }

    [Fact]
    public void A_wrong_pick_costs_two_energy_and_opens_the_lose_panel()
    {
        using var game = new GameRun();
        var bot = new Bot(game, "s16");
        var chapter = ChapterVoCfgMgr.SP.GetConfig("s16")!;
        int energy = game.Users.GetEnergy;

        bot.OpenLevel();
        bot.TapEntryRow(chapter.Describe![0]);
        bot.ReadDialogue();
        // Takes the first picture in the scene whose id is not the right answer; First throws if
        // there is none.
        int wrong = bot.PictureIds().First(id => id != chapter.GetNextId(0));
        bot.TapPicture(wrong);
        bot.Confirm(outcome: PDUIConfig.GameLosePanel);

        Assert.Equal(energy - 2, game.Users.GetEnergy);
        Assert.False(bot.Shown(PDUIConfig.GameWinPanel));
        Assert.False(string.IsNullOrWhiteSpace(game.Find<GameLosePanel>().EndText?.Value));
        Assert.NotEqual(2, game.Users.GetLevelData("s16")!.Type);
        bot.AssertClean();
    }

    /// <summary>Drives one level of a freshly started game through real taps.</summary>
    private sealed class Bot
    {
        private readonly GameRun _game;
        private readonly string _level;
        private readonly InputFrame _frame = new();
        /// <summary>
        /// Counts frames over the bot's whole life and is not reset between steps.
        /// </summary>
        private int _frames;

        /// <summary>
        /// The game must be started before the progress is changed, and the final step lets the
        /// world run once after the sign-in panel is told to hide.
        /// </summary>
        public Bot(GameRun game, string level)
        {
            _game = game;
            _level = level;
            game.Start();
            // a player who got this far has won the level before it and seen the first-run guide
            game.Users.UnLockLevel(level);
            game.Users.IsGuide = true;
            // the daily sign-in offered at start is closed as its close button does
            KVEventManager.SP.ExecuteEvent(KVUIEvent.UIHide, WordGameUIConfig.SignPanel);
            Step(false);
        }

        private static IEnumerable<T> All<T>() where T : class =>
            World.Current.Roots.Where(r => !r.IsDestroyed).SelectMany(r => r.GetComponentsInChildren<T>(true)).ToList();

        public bool Shown(int panel) => GameState.ShownPanels().Contains(panel);

        /// <summary>What the level row on the start screen does for an open level.</summary>
        public void OpenLevel()
        {
            Assert.True(WordLevels.CanOpen(_level), $"level \"{_level}\" cannot be opened");
            LevelManager.SP.CreateLevel(_level);
            KVEventManager.SP.ExecuteEvent(KVUIEvent.UIShow, WordGameUIConfig.StagePanel);
            string scene = LevelVoCfgMgr.SP.GetConfig(_level)!.Path;
            // Any active row will do here, as Row(0) does not look at the entry id. Scene, panel
            // and rows are all awaited because the next step taps a row.
            Until(() => _game.Scene == scene && Shown(WordGameUIConfig.StagePanel) && Row(0) != null, $"the scene \"{scene}\" with its entry list");
            Idle(40); // the rows slide in
        }

        /// <summary>
        /// Returns null when no active row matches; 0 stands for any entry.
        /// </summary>
        private LevelStageItem? Row(int sayId) =>
            All<LevelStageItem>().FirstOrDefault(r => r.SceneObject.ActiveInHierarchy && (sayId == 0 || r.m_sayID == sayId));

        public void TapEntryRow(int sayId)
        {
            var row = Row(sayId) ?? throw new Xunit.Sdk.XunitException($"{_level}: no row for entry {sayId} in the entry list");
            Assert.False(row.isLock, $"{_level}: the first entry's row is locked");
            Tap(row.SceneObject, $"the row of entry {sayId}");
            Until(() => Shown(WordGameUIConfig.StoryPanel) && !Shown(WordGameUIConfig.StagePanel), $"the dialogue of entry {sayId}");
        }

        /// <summary>Taps the dialogue's next button until the dialogue ends and the panel hides.</summary>
        public void ReadDialogue()
        {
            Idle(20);
            // The line count is unknown beforehand, so the loop runs until the panel hides. The
            // limit of 60 taps gives a dialogue that never ends a clear message.
            for (int lines = 0; Shown(WordGameUIConfig.StoryPanel); lines++)
            {
                Assert.True(lines < 60, $"{_level}: the dialogue of entry {WordTGameCtrl.SP.m_CurDesId} does not end");
                // Looked up again for each line rather than kept from the line before.
                var view = _game.Find<StoryPanel>();
                Assert.NotNull(view.NextBtn);
                Assert.False(string.IsNullOrWhiteSpace(view.storyText?.Value), $"{_level}: an empty dialogue line in entry {WordTGameCtrl.SP.m_CurDesId}");
                Tap(view.NextBtn.SceneObject, "the dialogue's next button");
                Idle(4);
            }
        }

        /// <summary>
        /// Pictures are recognised by their numeric object names. A name that is no number becomes
        /// 0 and is dropped, so 0 cannot serve as a picture id.
        /// </summary>
        public IEnumerable<int> PictureIds() =>
            All<Collider2D>()
                .Select(c => int.TryParse(c.SceneObject.Name, out int id) ? id : 0)
                .Where(id => id != 0);

        public void TapPicture(int id)
        {
            var name = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var picture = SceneObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"{_level}: the scene has no picture \"{name}\"");
            // Must come before the screen point is taken, since changing the stage moves the
            // camera and with it the picture's place on screen.
            ShowStageOf(picture);
            // a player taps the middle of a picture; nothing drawn over the scene may take that tap
            var at = picture.Transform.ScreenPoint()!.Value;
            var front = Front(at);
            // Without this check a covered picture would only show up as a vain wait for the
            // choice panel.
            Assert.True(front == picture, $"{_level}: the middle of picture {name} is covered by \"{front?.Name}\"");
            Tap(at);
            Until(() => Shown(WordGameUIConfig.ChangePanel), $"the choice panel after tapping picture {name}");
            var chosen = KVUIMananger.SP.GetUICtrl(WordGameUIConfig.ChangePanel)!.UserData as SayInit;
            // Proves that the panel was opened for the tapped picture and not for a neighbour.
            Assert.Equal(id, chosen?.sayId);
        }

        private static bool OnScreen(Vector2 p) => p.X >= 0 && p.X <= Screen.Width && p.Y >= 0 && p.Y <= Screen.Height;

        /// <summary>Steps through the stages with the HUD's stage buttons until the picture is on screen.</summary>
        private void ShowStageOf(SceneObject picture)
        {
            // The position is measured again after each move, and at most four moves are allowed.
            for (int moves = 0; !OnScreen(Camera.Main!.WorldToScreenPoint(picture.Transform.Position)); moves++)
            {
                Assert.True(moves < 4, $"{_level}: picture {picture.Name} is on no stage the HUD's stage buttons reach");
                var hud = _game.Find<GameUI>();
                // A picture beyond the right edge needs the next stage; any other picture off
                // screen is sought on the previous one.
                bool right = Camera.Main!.WorldToScreenPoint(picture.Transform.Position).X > Screen.Width;
                var button = right ? hud.NextStageBtn : hud.PreStageBtn;
                Assert.True(button is { SceneObject.ActiveInHierarchy: true }, $"{_level}: no stage button leads towards picture {picture.Name}");
                var from = Camera.Main.Transform.Position;
                Tap(button!.SceneObject, "a stage button");
                // Waits for the camera to start moving first; otherwise the loop below could see
                // two equal positions before the move and stop at once.
                Until(() => Camera.Main.Transform.Position != from, "the camera to move to the next stage");
                Vector3 last;
                // The camera has arrived when one frame leaves its position unchanged.
                do { last = Camera.Main.Transform.Position; Step(false); } while (Camera.Main.Transform.Position != last);
            }
        }

        /// <summary>
        /// Asks the event system what lies under the point and takes the first hit as the frontmost
        /// object, or null when nothing is hit.
        /// </summary>
        private static SceneObject? Front(Vector2 screen)
        {
            var hits = new List<UIHit>();
            var system = UIEventSystem.Current!;
            system.RaycastAll(new PointerData(system) { Position = screen }, hits);
            return hits.Count == 0 ? null : hits[0].Object;
        }

        /// <summary>
        /// Expects the win panel unless the caller names another outcome. The choice panel must
        /// also be gone, so that it cannot take the next tap.
        /// </summary>
        public void Confirm(int? outcome = null)
        {
            int expect = outcome ?? PDUIConfig.GameWinPanel;
            Idle(10);
            var ok = _game.Find<ChangePanel>().okBtn ?? throw new Xunit.Sdk.XunitException("the choice panel has no confirm button");
            Tap(ok.SceneObject, "the confirm button");
            Until(() => Shown(expect) && !Shown(WordGameUIConfig.ChangePanel), expect == PDUIConfig.GameWinPanel ? "the win panel" : "the lose panel");
        }

        public void GoOnFromWin()
        {
            Idle(30);
            var win = _game.Find<GameWinPanel>();
            Assert.False(string.IsNullOrWhiteSpace(win.endText?.Value), $"{_level}: the win panel of entry {WordTGameCtrl.SP.m_CurDesId} shows no text");
            var next = win.NextBtn ?? throw new Xunit.Sdk.XunitException("the win panel has no next button");
            Tap(next.SceneObject, "the win panel's next button");
            Until(() => !Shown(PDUIConfig.GameWinPanel), "the win panel to close");
        }

        /// <summary>The level-complete panel shows the level's title and picture; its next button goes on.</summary>
        public void CompleteLevel()
        {
            // The panel is not there at once after the last win panel closes, so it is awaited
            // before its contents are checked.
            Until(() => Shown(WordGameUIConfig.LevelCompletePanel), "the level-complete panel");
            Idle(20);
            var done = _game.Find<LevelCompletePanel>();
            Assert.False(string.IsNullOrWhiteSpace(done.TitleTxt?.Value), $"{_level}: the level-complete panel shows no title");
            Assert.True(done.LevelImg is { Enabled: true, Sprite: not null }, $"{_level}: the level-complete panel shows no picture");
            Tap(done.NextBtn!.SceneObject, "the level-complete panel's next button");
            Until(() => !Shown(WordGameUIConfig.LevelCompletePanel), "the level-complete panel to close");
        }

        /// <summary>
        /// Steps up to 240 frames, four seconds of game time, and stops as soon as the condition
        /// holds. The condition is evaluated once more for the assertion, so it must have no side
        /// effects. The message carries the open panels, the scene and the latest log lines.
        /// </summary>
        public void Until(Func<bool> done, string what)
        {
            for (int i = 0; i < 240 && !done(); i++) Step(false);
            Assert.True(done(), $"{_level}: waited in vain for {what}; panels {string.Join(",", GameState.ShownPanels())}, scene {_game.Scene}\n{Problems()}");
        }

        public void Idle(int frames)
        {
            for (int i = 0; i < frames; i++) Step(false);
        }

        private void Tap(SceneObject target, string what) =>
            Tap(target.Transform.ScreenPoint() ?? throw new Xunit.Sdk.XunitException($"{_level}: {what} is not on screen"));

        /// <summary>
        /// A tap takes four frames: the pointer arrives, presses, holds and releases, all at the
        /// same point.
        /// </summary>
        private void Tap(Vector2 p)
        {
            Assert.True(OnScreen(p), $"{_level}: a tap at {p} is off the screen");
            Step(false, p);
            Step(true, p);
            Step(true, p);
            Step(false, p);
        }

        private void Step(bool held, Vector2? at = null)
        {
            Assert.True(++_frames <= FrameBudget, $"{_level}: the level took more than {FrameBudget} frames");
            // Without a point the pointer stays where the last tap left it, as the same frame
            // object is reused.
            if (at != null) _frame.MousePosition = at.Value;
            _frame.MouseLeft = held;
            // Input is handed over before the world steps, stamped with the time that step will
            // reach, so the step sees it.
            Input.NextFrame(_frame, _game.World.Time.RealTime + 1.0 / 60.0);
            _frame.KeysPressed.Clear();
            _game.World.Step(1.0 / 60.0);
        }

        private string Problems() => string.Join("\n", _game.Lines.TakeLast(8));

        /// <summary>
        /// Catches errors that were logged and did not stop the game. The match is case-sensitive,
        /// and " failed" needs the space before it.
        /// </summary>
        public void AssertClean()
        {
            var bad = _game.Lines.Where(l => l.Contains(" failed", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal)).ToList();
            Assert.True(bad.Count == 0, $"{_level}: {string.Join("\n", bad)}");
        }
    }
}
