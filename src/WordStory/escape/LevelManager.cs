using Engine.Platform;
using WordStory.Core;
using WordStory.Game.Config;

namespace WordStory.Escape;

/// <summary>
/// Keeps a copy of the current level's record, loads levels through an exchangeable command,
/// moves on to the next level and records a won level in the user data.
/// </summary>
public sealed class LevelManager : KVSingleton<LevelManager>
{
    public delegate void LevelOverHandle();

    /// <summary>Called when the game moves past the last level.</summary>
    public event LevelOverHandle? LevelOverAction;

    private LevelBaseCommand m_Command = new();
    private bool m_ImmediateCreate;
    private LevelVo? m_CurLevelVo;

    /// <summary>The level table (tests hand in their own).</summary>
    internal LevelVoCfgMgr LevelTable { get; set; } = LevelVoCfgMgr.SP;

    /// <summary>The user data a won level is recorded in (tests hand in their own).</summary>
    internal PDUserDataManager Users { get; set; } = PDUserDataManager.SP;

    /// <summary>Loads a scene by name, replacing the current one (through the director in the game).</summary>
    internal Action<string> SceneLoader { get; set; } = name => KVDirector.SP.LoadScene(name);

    /// <summary>A copy of the current level's record; null until the first level is created.</summary>
    public LevelVo? CurLevelVo => m_CurLevelVo;

    public void Init(LevelBaseCommand? command = null)
    {
        m_ImmediateCreate = false;
        m_Command = command ?? new LevelBaseCommand();
        m_Command.Manager = this;
        KVEventManager.SP.AddEvent(PDEvent.LevelWin, onLevelWin, this);
    }

    /// <summary>Makes <paramref name="levelID"/> the current level and loads it.</summary>
    public void CreateLevel(string levelID)
    {
        var vo = LevelTable.GetConfig(levelID);
        if (vo == null)
        {
            Log.Error($"level \"{levelID}\" is not in the level table; nothing is loaded");
            return;
        }
        m_CurLevelVo = vo.Clone();
        m_Command.CreateLevel();
    }

    public void LoadLevel() => m_Command.LoadLevel();

    /// <summary>Loads the level after the current one, or tells the listeners that the last level is over.</summary>
    public void NextLevel()
    {
        string? next = m_CurLevelVo?.NextID;
        if (!string.IsNullOrEmpty(next)) CreateLevel(next);
        else LevelOverAction?.Invoke();
    }

    /// <summary>Reloads the current level's scene.</summary>
    public void ResetLevel() => m_Command.ResetLevel();

    public void BackLevelScene() => SceneLoader("StageScene");

    internal void LoadScene(string name) => SceneLoader(name);

    private void onLevelWin(string tag, object[] args)
    {
        if (m_ImmediateCreate || m_CurLevelVo == null) return;
        Users.ChangeLevelDataType(m_CurLevelVo.ID);
    }
}

/// <summary>Creates, loads and resets a level: by default the level's own scene is loaded.</summary>
public class LevelBaseCommand
{
    /// <summary>The manager the command works for.</summary>
    internal LevelManager? Manager { get; set; }

    protected LevelManager Levels => Manager ?? LevelManager.SP;

    public virtual void CreateLevel() => createLevel();

    public virtual void LoadLevel() { }

    public virtual void ResetLevel() => createLevel();

    protected void createLevel()
    {
        var vo = Levels.CurLevelVo;
        if (vo == null)
        {
            Log.Warning("no current level to load");
            return;
        }
        Levels.LoadScene(vo.Path);
    }
}

/// <summary>Goes through an intermediate scene, which then asks for the level's own scene with <see cref="LevelManager.LoadLevel"/>.</summary>
public class LevelTransitionSceneCommand : LevelBaseCommand
{
    protected string m_SceneName;

    public LevelTransitionSceneCommand(string sceneName) { m_SceneName = sceneName; }

    public override void CreateLevel() => Levels.LoadScene(m_SceneName);

    public override void LoadLevel() => createLevel();
}
