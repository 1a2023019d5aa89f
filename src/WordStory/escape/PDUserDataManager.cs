using Engine.Platform;
using WordStory.Core;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.Sound;

namespace WordStory.Escape;

/// <summary>
/// Owns the player's saved progress: loads it at start-up (or makes a first-run record), hands
/// out its values, changes them and writes the whole record back, at once or coalesced into one
/// write per scheduler tick through the execute tag <see cref="PDExecuteTag.SaveUserData"/>.
/// </summary>
public sealed class PDUserDataManager : KVSingleton<PDUserDataManager>
{
    public const int MaxEnergy = 20;
    public const string DefaultDataName = "UserData.korva";

    public string m_DataName = DefaultDataName;
    public UserData m_UserData = Fresh();
    public List<string> m_LevelLockAnimates = new(30);
    public string? m_CurLevelWinAnimate;

    /// <summary>The level table the progress refers to (tests hand in their own).</summary>
    internal LevelVoCfgMgr LevelTable { get; set; } = LevelVoCfgMgr.SP;

    /// <summary>The framework settings (tests hand in their own).</summary>
    internal Func<PDConfig> Config { get; set; } = () => PDConfig.SP;

    /// <summary>Loads the save file, or makes the first-run record when there is none (or it cannot be read).</summary>
    public void Init(string? dataName = null)
    {
        KVExecuteMgr.SP.RegisterHandler(PDExecuteTag.SaveUserData, exeSaveUserData);
        m_LevelLockAnimates = new List<string>(30);
        m_CurLevelWinAnimate = null;
        m_DataName = string.IsNullOrEmpty(dataName) ? DefaultDataName : dataName + ".korva";
        if (string.IsNullOrEmpty(Engine.Platform.Application.Identifier))
            Log.Warning("the application identifier is not set; the save file key is empty");
        KVSaveData.SP.Init(Engine.Platform.Application.Identifier);
        m_saveFailing = false;
        bool loading = KVSaveData.SP.isExists(m_DataName);
        if (loading) createUserData();
        else firstInit();
        m_latestAtStart = m_UserData.LatestTime;
        if (RepairOpenLevels(loading)) exeSaveUserData();
    }

    /// <summary>False when the level table could not be read: no level can be opened, and a first run is not finished.</summary>
    public bool HasLevelTable => (LevelTable.LevelVoLists?.Count ?? 0) > 0;

    // ---- values ---------------------------------------------------------------------

    /// <summary>Adds to the energy (kept within 0 … 20), saves at once and sends "RefreshEnergy". True when not full.</summary>
    public bool ChangeEnergy(int changeNum) => ChangeEnergy(changeNum, afterFirstFrame: false);

    /// <summary>
    /// As <see cref="ChangeEnergy(int)"/>, the record saved once the first frame is shown (unless a
    /// save wrote it before then); at once when there is no director.
    /// </summary>
    internal bool ChangeEnergyAfterFirstFrame(int changeNum) => ChangeEnergy(changeNum, afterFirstFrame: true);

    private bool ChangeEnergy(int changeNum, bool afterFirstFrame)
    {
        long e = (long)m_UserData.Energy + changeNum;
        m_UserData.Energy = (int)Math.Clamp(e, 0, MaxEnergy);
        if (afterFirstFrame && KVDirector.SP is { } director)
        {
            int saves = m_saves;
            director.AfterFirstFrame(() => { if (m_saves == saves) exeSaveUserData(); }, "the start's save");
        }
        else exeSaveUserData();
        KVEventManager.SP?.ExecuteEvent(WordPlugins.RefreshEnergy, Array.Empty<object>());
        return m_UserData.Energy != MaxEnergy;
    }

    public int GetEnergy => m_UserData.Energy;

    /// <summary>When the game was last left (seconds since 1970 UTC); writing saves at once.</summary>
    public long LastTime
    {
        get => m_UserData.LastTime;
        set { m_UserData.LastTime = value; exeSaveUserData(); }
    }

    /// <summary>The latest moment the game has seen on its clock (seconds since 1970 UTC).</summary>
    public long LatestTime => m_UserData.LatestTime;

    private long m_latestAtStart;

    /// <summary>The latest moment seen as the save was loaded, before this run read the clock.</summary>
    public long LatestAtStart => m_latestAtStart;

    /// <summary>
    /// Reads the clock and keeps the latest moment ever seen; returns that latest moment, so a
    /// clock set back reads as the latest time seen before. Saved with the next save.
    /// </summary>
    public long SeenNow()
    {
        long now = WordClock.NowSeconds();
        if (now > m_UserData.LatestTime) m_UserData.LatestTime = now;
        return m_UserData.LatestTime;
    }

    /// <summary>The game is left now: stores the latest moment seen as <see cref="LastTime"/> (never an earlier one) and saves at once.</summary>
    public long Leave()
    {
        long at = SeenNow();
        LastTime = at;
        return at;
    }

    /// <summary>Local date of the last sign-in; writing counts a sign-in and saves at once.</summary>
    public string? LastSign
    {
        get => m_UserData.LstSignTime;
        set
        {
            m_UserData.SignNumber += 1;
            m_UserData.LstSignTime = value;
            exeSaveUserData();
        }
    }

    public int SignNumber
    {
        get => m_UserData.SignNumber;
        set => m_UserData.SignNumber = value;
    }

    /// <summary>Sound setting; 0 or less switches the sound off. Not saved by itself.</summary>
    public int SoundVolume
    {
        get => m_UserData.SoundVolume;
        set
        {
            m_UserData.SoundVolume = value;
            m_UserData.IsSound = value <= 0;
        }
    }

    public bool IsSound
    {
        get => m_UserData.IsSound;
        set => m_UserData.IsSound = value;
    }

    /// <summary>The player's language ("en" or "zh-cn"); saved on every change.</summary>
    public string? Language
    {
        get => m_UserData.Lang;
        set
        {
            if (m_UserData.Lang == value) return;
            m_UserData.Lang = value;
            RequestSave();
        }
    }

    /// <summary>First start not finished yet; once cleared it stays cleared.</summary>
    public bool IsFrist
    {
        get => m_UserData.IsFirst;
        set
        {
            if (!m_UserData.IsFirst) return;
            m_UserData.IsFirst = value;
            RequestSave();
        }
    }

    /// <summary>The level guide has been shown; once set it stays set.</summary>
    public bool IsGuide
    {
        get => m_UserData.IsGuide;
        set
        {
            if (m_UserData.IsGuide) return;
            m_UserData.IsGuide = value;
            RequestSave();
        }
    }

    /// <summary>Levels opened in this run whose opening animation is still due.</summary>
    public List<string> LevelLockAnimates => m_LevelLockAnimates;

    /// <summary>The level just won for the first time, for its animation.</summary>
    public string? CurLevelWinAnimate => m_CurLevelWinAnimate;

    public void ClearCurLevelWinAnimate() => m_CurLevelWinAnimate = null;

    // ---- levels and achievements ----------------------------------------------------

    /// <summary>A copy of a level's progress, or null when the level is locked.</summary>
    public UserLevelData? GetLevelData(string levelID) => Entry(levelID)?.Clone();

    /// <summary>Opens a level (without its opening animation); saves deferred.</summary>
    public void UnLockLevel(string stageId)
    {
        if (!string.IsNullOrEmpty(stageId) && Entry(stageId) == null) AddEntry(stageId);
        RequestSave();
    }

    /// <summary>Marks an open level as won and opens a further one by the unlock rule.</summary>
    public void ChangeLevelDataType(string levelID)
    {
        var level = Entry(levelID);
        if (level == null || level.Type != 1) return;
        level.Type = 2;
        OpenNextLevel(levelID);
        m_CurLevelWinAnimate = levelID;
        m_LevelLockAnimates.Remove(levelID);
        RequestSave();
    }

    public void ChangeLevelDataPlan(string levelID, int sayId)
    {
        var level = Entry(levelID);
        if (level == null) return;
        level.SayId = sayId;
        RequestSave();
    }

    public void ChangeLevelDataPlan(string levelID, int sayId, double time)
    {
        var level = Entry(levelID);
        if (level == null) return;
        level.SayId = sayId;
        level.Time += time;
        RequestSave();
    }

    public void ChangeLevelDataTip(string levelID, int index)
    {
        var level = Entry(levelID);
        if (level == null) return;
        if (index < 0 || index >= level.IsTip.Length)
        {
            Log.Warning($"level \"{levelID}\" has no tip {index} (tips are 0 … {level.IsTip.Length - 1})");
            return;
        }
        level.IsTip[index] = true;
        KVEventManager.SP?.ExecuteEvent(PDEvent.PDUI_GameUI_UpdateTipBtn, Array.Empty<object>());
        RequestSave();
    }

    public void ChangeLevelDataAnswer(string levelID)
    {
        var level = Entry(levelID);
        if (level == null) return;
        level.IsAnswer = true;
        KVEventManager.SP?.ExecuteEvent(PDEvent.PDUI_GameUI_UpdateTipBtn, Array.Empty<object>());
        RequestSave();
    }

    /// <summary>Opens a level with a lock of its own (LockType ≠ 0), with its opening animation.</summary>
    public void ForceUnlockLevelData(string levelID)
    {
        var vo = LevelTable.GetConfig(levelID);
        if (vo == null || vo.LockType == 0 || Entry(levelID) != null) return;
        OpenWithAnimation(levelID);
        RequestSave();
    }

    public bool IsAchievement(int ID) => m_UserData.Achievements!.Contains(ID);

    public void SetAchievement(int ID)
    {
        m_UserData.Achievements!.Add(ID);
        RequestSave();
    }

    // ---- loading and saving ---------------------------------------------------------

    /// <summary>The save read and decrypted on a spare thread (<see cref="ReadAhead"/>), with the file and key it was read with.</summary>
    private static (string path, string key, Lazy<UserData?> data)? s_ahead;

    /// <summary>
    /// Reads, decrypts and parses the default save file of <paramref name="folder"/> on this
    /// (spare) thread, for the start's load to take. A save that is missing, too large or does not
    /// read cleanly is left to that load, which reports it as it always does.
    /// </summary>
    internal static void ReadAhead(string folder, string identifier)
    {
        string path = Path.Combine(folder, DefaultDataName);
        var data = new Lazy<UserData?>(() => AheadWork.Quietly<UserData>(() =>
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length > UserDataFile.MaxBytes || file.Length == 0) return null;
            // read as the save file reads it, with the key it is given from the identifier
            var text = KVSaveData.ReadFile(DefaultDataName, path, KVEncrypt.utf8.GetBytes(identifier));
            return UserDataFile.Read(text, out _);
        }), LazyThreadSafetyMode.ExecutionAndPublication);
        lock (s_aheadGate) s_ahead = (path, identifier, data);
        _ = data.Value;
    }

    private static readonly object s_aheadGate = new();

    /// <summary>Forgets a save read ahead and not taken (a fresh start).</summary>
    internal static void ForgetReadAhead()
    {
        lock (s_aheadGate) s_ahead = null;
    }

    // the save read ahead, when it was read from this file with this key
    private static UserData? TakeReadAhead(string dataName)
    {
        (string path, string key, Lazy<UserData?> data)? ahead;
        lock (s_aheadGate) (ahead, s_ahead) = (s_ahead, null);
        if (ahead is not { } a || dataName != DefaultDataName) return null;
        if (a.path != Path.Combine(Engine.Platform.Application.PersistentDataPath, dataName) || a.key != (Engine.Platform.Application.Identifier ?? "")) return null;
        return a.data.Value;
    }

    private void createUserData()
    {
        string? text;
        string reason;
        UserData? data;
        if (TakeReadAhead(m_DataName) is { } read)
        {
            m_UserData = read;
            ApplyVolumes();
            return;
        }
        try
        {
            long size = new FileInfo(Path.Combine(Engine.Platform.Application.PersistentDataPath, m_DataName)).Length;
            if (size > UserDataFile.MaxBytes)
            {
                data = null;
                reason = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"it is {size:N0} bytes, more than the {UserDataFile.MaxBytes:N0} a save may have");
                PDNotices.Show(PDNotices.SaveTooLarge);
            }
            else
            {
                text = KVSaveData.SP.ReadData(m_DataName);
                data = UserDataFile.Read(text, out reason);
            }
        }
        catch (Exception e)
        {
            data = null;
            reason = "it cannot be read: " + e.Message;
        }
        if (data == null)
        {
            string path = Path.Combine(Engine.Platform.Application.PersistentDataPath, m_DataName);
            string? kept = UserDataFile.KeepAside(path, WordClock.LocalNow());
            Log.Warning($"save {m_DataName} is unusable ({reason}); {(kept != null ? $"kept as {Path.GetFileName(kept)}" : "left in place")}, starting as on a first run");
            firstInit();
            return;
        }
        m_UserData = data;
        ApplyVolumes();
    }

    private void ApplyVolumes()
    {
        var audio = KVAudioManager.SP;
        if (audio == null) return;
        int v = m_UserData.IsSound ? 0 : m_UserData.SoundVolume;
        audio.MusicVolume = v;
        audio.SoundVolume = v;
    }

    private void firstInit()
    {
        m_UserData = Fresh();
        m_UserData.IsFirst = true;
        m_UserData.SoundVolume = 60;
        m_UserData.Achievements = new List<int>(64);
        var config = Config();
        int n = config.Type == PDLevelAddType.FixedNum ? config.OpenLevelNum : 1;
        var levels = LevelTable.LevelVoLists;
        int have = levels?.Count ?? 0;
        if (have < n) Log.Warning($"the level table holds {have} level(s); {n} should open on the first run");
        for (int i = 0; i < n && i < have; i++) AddEntry(levels![i].ID);
        exeSaveUserData();
    }

    private bool m_saveFailing;

    /// <summary>Saves tried since the process started.</summary>
    private int m_saves;

    /// <summary>Whether the last save could not be written.</summary>
    public bool SaveFailing => m_saveFailing;

    private void exeSaveUserData()
    {
        m_saves++;
        SeenNow();
        string? problem = null;
        try
        {
            if (!UserDataFile.Save(KVSaveData.SP, m_DataName, m_UserData))
                problem = $"the folder {Engine.Platform.Application.PersistentDataPath} cannot be written";
        }
        catch (Exception e)
        {
            problem = e.Message;
        }
        if (problem == null)
        {
            if (m_saveFailing) Log.Info($"the save {m_DataName} is written again");
            m_saveFailing = false;
            return;
        }
        // every save point tries again; the player is told once per run of failures, and the game goes on
        Log.Error($"could not write the save {m_DataName}: {problem}");
        if (!m_saveFailing) PDNotices.Show(PDNotices.SaveFailed, Engine.Platform.Application.PersistentDataPath);
        m_saveFailing = true;
    }

    /// <summary>
    /// Opens the levels a player must always be able to play: those a first run opens and, when
    /// levels open one after another, the first level of every chain. True when one was opened.
    /// </summary>
    private bool RepairOpenLevels(bool loaded)
    {
        var levels = LevelTable.LevelVoLists;
        if (levels == null || levels.Count == 0)
        {
            Log.Error("the level table could not be read: no level can be opened in this run");
            return false;
        }
        var must = new List<string>();
        var config = Config();
        int n = config.Type == PDLevelAddType.FixedNum ? Math.Max(1, config.OpenLevelNum) : 1;
        for (int i = 0; i < n && i < levels.Count; i++) must.Add(levels[i].ID);
        if (config.Type == PDLevelAddType.NextLevel)
        {
            var named = new HashSet<string>(levels.Select(l => l.NextID ?? ""), StringComparer.Ordinal);
            foreach (var l in levels)
                if (l.LockType == 0 && !named.Contains(l.ID)) must.Add(l.ID);
        }
        bool opened = false;
        foreach (var id in must)
        {
            if (Entry(id) != null) continue;
            AddEntry(id);
            if (loaded) Log.Info($"level \"{id}\" was not open in the save; it is opened so the player can play");
            opened = true;
        }
        return opened;
    }

    private void RequestSave() => KVExecuteMgr.SP.ExecuteHandler(PDExecuteTag.SaveUserData);

    private void OpenNextLevel(string levelID)
    {
        var config = Config();
        if (config.Type == PDLevelAddType.NextLevel)
        {
            string? next = LevelTable.GetConfig(levelID)?.NextID;
            if (string.IsNullOrEmpty(next) || Entry(next) != null) return;
            if (LevelTable.GetConfig(next) == null)
            {
                Log.Warning($"level \"{levelID}\" names a next level \"{next}\" that is not in the level table");
                return;
            }
            OpenWithAnimation(next);
            return;
        }
        var levels = LevelTable.LevelVoLists;
        if (levels == null || m_UserData.Levels!.Count >= levels.Count) return;
        foreach (var vo in levels)
        {
            if (vo.LockType != 0 || Entry(vo.ID) != null) continue;
            OpenWithAnimation(vo.ID);
            return;
        }
    }

    private void OpenWithAnimation(string levelID)
    {
        AddEntry(levelID);
        m_LevelLockAnimates.Add(levelID);
    }

    private UserLevelData? Entry(string? levelID)
        => levelID != null && m_UserData.Levels!.TryGetValue(levelID, out var l) ? l : null;

    private void AddEntry(string levelID) => m_UserData.Levels![levelID] = new UserLevelData { ID = levelID, Type = 1 };

    private static UserData Fresh()
    {
        var d = new UserData();
        UserDataFile.Repair(d);
        return d;
    }
}
