using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;

namespace WordStory.Game;

/// <summary>
/// Plays one level's story: starts an entry, judges a confirmed pick, moves on to the next entry
/// or level, gives the hint, replays the entry and goes back to the entry list.
/// </summary>
public sealed class WordTGameCtrl : KVSingleton<WordTGameCtrl>
{
    public const int LoseCost = 2;

    private const string UIUserData = "KVUIUserData";
    private const string UIShow = "KVUIShow";
    private const string UIHide = "KVUIHide";

    public string m_CurLevel = "";
    public ChapterVo? m_cptvo;
    public LevelVo? m_levelvo;
    public int m_CurDesId;
    public int m_CurWinId;
    public int m_index;

    public int GetCurWinID => m_CurWinId;

    // the scene the running entry belongs to; null while the scene it was started for is still loading
    private Scene? m_entryScene;
    private Scene? m_entryLeaving;
    private World? m_entryWorld;
    private bool m_entryStarted;

    /// <summary>
    /// Whether an entry of the level on screen is running: false before the player picks one from the
    /// entry list, and after the level's scene is left (an entry does not follow into a later visit).
    /// </summary>
    public bool HasEntry
    {
        get
        {
            if (!m_entryStarted || m_cptvo == null || m_entryWorld != World.Current) return false;
            if (m_entryScene == null)
            {
                if (World.Current.SceneLoadPending) return true;
                if (ReferenceEquals(Scenes.Active, m_entryLeaving)) return false; // the load never happened
                m_entryScene = Scenes.Active;
            }
            return ReferenceEquals(m_entryScene, Scenes.Active) && LevelManager.SP.CurLevelVo?.ID == m_CurLevel;
        }
    }

    /// <summary>Starts the entry whose dialogue begins at <paramref name="sayId"/> in the current level.</summary>
    public void InitStory(int sayId)
    {
        var cur = LevelManager.SP.CurLevelVo;
        if (cur == null)
        {
            Log.Warning($"story entry {sayId}: no level is being played");
            return;
        }
        var cpt = ChapterVoCfgMgr.SP.GetConfig(cur.ID);
        if (cpt == null)
        {
            Log.Error($"level \"{cur.ID}\" has no story in {ChapterVoCfgMgr.Path}; entry {sayId} is not started");
            return;
        }
        int index = Array.IndexOf(cpt.Describe ?? Array.Empty<int>(), sayId);
        if (index < 0)
        {
            Log.Error($"story \"{cur.ID}\" has no entry {sayId}; it is not started");
            return;
        }
        // a hint paid for belongs to its decision: another entry needs its own
        if (m_CurLevel != cur.ID || m_CurDesId != sayId) m_hintPaid = false;
        m_CurLevel = cur.ID;
        m_cptvo = cpt;
        m_levelvo = LevelVoCfgMgr.SP.GetConfig(m_CurLevel);
        m_CurDesId = sayId;
        m_index = index;
        m_CurWinId = cpt.GetNextId(index);
        m_entryStarted = true;
        m_entryWorld = World.Current;
        m_entryLeaving = Scenes.Active;
        m_entryScene = World.Current.SceneLoadPending ? null : Scenes.Active;
        Send(PDEvent.PDUI_GameUI_UpdateTipBtn);
        Send(UIUserData, WordGameUIConfig.StoryPanel, m_CurDesId);
        Send(UIShow, WordGameUIConfig.StoryPanel);
    }

    /// <summary>The line that asks for the running entry's pick: the last line of its dialogue chain.</summary>
    public SayTextVo? QuestionLine()
    {
        SayTextVo? last = null;
        var node = SayVoCfgMgr.SP.GetConfig(m_CurDesId);
        for (int guard = 0; node != null && guard < 64; guard++)
        {
            foreach (var id in node.sayText ?? Array.Empty<int>())
                if (SayTextVoCfgMgr.SP.GetConfig(id) is { } line) last = line;
            if (node.nextID == node.SayID) break;
            node = SayVoCfgMgr.SP.GetConfig(node.nextID);
        }
        return last;
    }

    /// <summary>Judges a confirmed pick: the win panel, or the lose panel at a cost of 2 energy.</summary>
    public void SelectItem(SayInit? sayInit)
    {
        if (sayInit == null || m_cptvo == null)
        {
            Log.Warning("a pick was confirmed with no story entry running; it is ignored");
            return;
        }
        int panel;
        if (sayInit.sayId == m_CurWinId)
        {
            sayInit.endTextId = m_cptvo.GetWinText(m_index);
            panel = PDUIConfig.GameWinPanel;
        }
        else
        {
            sayInit.endTextId = m_cptvo.GetLoseText(m_index);
            PDUserDataManager.SP.ChangeEnergy(-LoseCost);
            panel = PDUIConfig.GameLosePanel;
        }
        Send(UIUserData, panel, sayInit);
        Send(UIShow, panel);
        Send(UIHide, WordGameUIConfig.ChangePanel);
    }

    /// <summary>After a right pick: the next entry, or after the last one the level's win and the next level.</summary>
    public void NextLevel()
    {
        if (m_cptvo == null)
        {
            Log.Warning("next entry asked for with no story running");
            return;
        }
        var describe = m_cptvo.Describe ?? Array.Empty<int>();
        if (m_index + 1 >= describe.Length)
        {
            // the win is kept at once; the level-complete panel then leads on (FinishLevel) or home
            Send(PDEvent.LevelWin);
            Send(UIUserData, WordGameUIConfig.LevelCompletePanel, (object?)m_levelvo ?? m_CurLevel);
            Send(UIShow, WordGameUIConfig.LevelCompletePanel);
            return;
        }
        m_index += 1;
        int entry = describe[m_index];
        // progress only moves forward: winning a replayed earlier entry keeps the furthest one reached
        var stored = PDUserDataManager.SP.GetLevelData(m_CurLevel);
        if (stored != null && m_index > Array.IndexOf(describe, stored.SayId))
            PDUserDataManager.SP.ChangeLevelDataPlan(m_CurLevel, entry);
        InitStory(entry);
    }

    /// <summary>After the level-complete panel: the level scene ends and the next level starts with its first entry.</summary>
    public void FinishLevel()
    {
        Send(PDEvent.GameOver);
        LevelManager.SP.NextLevel();
        NextLevelStory();
    }

    private bool NextLevelStory()
    {
        string? next = m_levelvo?.NextID;
        if (string.IsNullOrEmpty(next)) return false;
        var cpt = ChapterVoCfgMgr.SP.GetConfig(next);
        if (cpt == null || cpt.Describe == null || cpt.Describe.Length == 0)
        {
            Log.Error($"level \"{next}\" has no story entries in {ChapterVoCfgMgr.Path}; its story is not started");
            return false;
        }
        InitStory(cpt.Describe[0]);
        return true;
    }

    /// <summary>Opens the choice panel on the right picture of the current entry.</summary>
    private bool m_hintPaid;

    /// <summary>The hint of the current decision was paid for: asking again shows it without another video.</summary>
    public bool HintPaid => m_hintPaid && m_cptvo != null;

    /// <summary>Shows the hint, paid for with a video or already paid for this decision.</summary>
    public void GoTip()
    {
        if (m_cptvo == null)
        {
            Log.Warning("a hint was asked for with no story running");
            return;
        }
        m_hintPaid = true;
        var say = new SayInit { sayId = m_CurWinId, isHint = true };
        string name = m_cptvo.GetWinTexture(m_index);
        if (name.Length > 0)
        {
            say.GoImg = Resources.Load<Sprite>("go/" + name);
            if (say.GoImg == null) Log.Warning($"hint picture \"go/{name}\" is missing");
        }
        var target = SceneObject.Find(m_CurWinId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (target != null)
        {
            var p = target.Transform.Position;
            say.point = new Vector2(p.X, p.Y);
        }
        else
        {
            Log.Warning($"the scene has no picture named \"{m_CurWinId}\"; the hint marker follows the touch");
        }
        Send(UIUserData, WordGameUIConfig.ChangePanel, say);
        Send(UIShow, WordGameUIConfig.ChangePanel);
    }

    /// <summary>Plays the current entry's dialogue again.</summary>
    public void Replay()
    {
        Send(UIUserData, WordGameUIConfig.StoryPanel, m_CurDesId);
        Send(UIShow, WordGameUIConfig.StoryPanel);
    }

    /// <summary>Back to the entry list.</summary>
    public void ReSwitch()
    {
        Send(UIHide, WordGameUIConfig.ChangePanel);
        Send(UIShow, WordGameUIConfig.StagePanel);
    }

    private static void Send(string tag, params object[] args) => KVEventManager.SP?.ExecuteEvent(tag, args);
}

/// <summary>Holder of the game's timer component, on a hidden object that survives scene loads.</summary>
public sealed class WordGameTool
{
    private static WordGameTool? s_instance;

    public static WordGameTool SP => s_instance is { timer.IsDestroyed: false } i ? i : s_instance = new WordGameTool();

    public WordTimer timer = null!;

    private WordGameTool() { Init(); }

    internal static void ResetState() => s_instance = null;

    private void Init()
    {
        var go = new SceneObject("WordTool") { Hidden = true };
        timer = go.AddComponent<WordTimer>();
        go.MarkPersistent();
    }
}
