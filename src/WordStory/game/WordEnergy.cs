using WordStory.Core;
using WordStory.Escape;
using WordStory.Game.Config;

namespace WordStory.Game;

/// <summary>The energy rules that do not depend on a panel: the refill for time away and the reward sizes.</summary>
public static class WordEnergy
{
    public const string LastTimeName = "LastTime";
    public const int RefillSeconds = 180;
    public const int VideoReward = 10;
    public const int NeededToPick = 2;

    /// <summary>
    /// Energy earned away from the game: one per whole hour since <paramref name="lastTime"/>.
    /// Nothing when no time was stored, and nothing (rather than a loss) when the clock was set back.
    /// </summary>
    public static int TimeAwayChange(long lastTime, long now)
    {
        // a stored time at or before 1970 is no time at all (and must not overflow the difference)
        if (lastTime <= 0 || now <= lastTime) return 0;
        long hours = (now - lastTime) / 3600;
        return hours > PDUserDataManager.MaxEnergy ? PDUserDataManager.MaxEnergy : (int)hours;
    }

    private static WordEnergyCountdown? s_countdown;

    /// <summary>The refill countdown of this run (null before <see cref="BeginRun"/>).</summary>
    public static WordEnergyCountdown? Countdown => s_countdown;

    internal static void ResetState() => s_countdown = null;

    /// <summary>
    /// Once per run: grants the energy earned away, keeps the moment of leaving when the game goes
    /// to the background or quits, and starts the refill countdown.
    /// </summary>
    public static void BeginRun(PDUserDataManager users)
    {
        // granted now, saved once the first frame is shown: the first frame does not wait for the disk
        ApplyTimeAway(users, WordClock.NowSeconds(), afterFirstFrame: true);
        var bus = KVEventManager.SP;
        s_countdown = new WordEnergyCountdown();
        var countdown = s_countdown;
        bus.AddEvent(KVDirector.Application_EnterBackground, (_, _) => Leave(users), countdown);
        bus.AddEvent(WordPlugins.RefreshEnergy, (_, _) => countdown.RefreshData(), countdown);
        countdown.RefreshData();
    }

    /// <summary>
    /// Grants the time-away energy at the start of a run (always through ChangeEnergy, so the record
    /// is saved once). Time counts from the latest moment the game had seen, so a clock set back and
    /// forth again earns nothing twice.
    /// </summary>
    public static int ApplyTimeAway(PDUserDataManager users, long now) => ApplyTimeAway(users, now, afterFirstFrame: false);

    private static int ApplyTimeAway(PDUserDataManager users, long now, bool afterFirstFrame)
    {
        long from = users.LastTime <= 0 ? 0 : Math.Max(users.LastTime, users.LatestAtStart);
        int change = TimeAwayChange(from, now);
        if (afterFirstFrame) users.ChangeEnergyAfterFirstFrame(change);
        else users.ChangeEnergy(change);
        return change;
    }

    /// <summary>The game goes to the background or quits: the moment is kept and saved at once.</summary>
    public static void Leave(PDUserDataManager users)
    {
        long at = users.Leave();
        string when = DateTimeOffset.FromUnixTimeSeconds(at).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        Engine.Platform.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"game left at {when} (LastTime {at}), energy {users.GetEnergy}, progress {(users.SaveFailing ? "NOT saved" : "saved")}"));
    }
}

/// <summary>The daily sign-in rules: when a sign-in is offered and what it pays.</summary>
public static class WordSignIn
{
    /// <summary>Sign-ins after which none is offered any more.</summary>
    public const int Days = 7;

    /// <summary>
    /// A sign-in is offered on a calendar day after the day last signed (any day when none is
    /// stored or it cannot be read) while the sequence is not exhausted.
    /// </summary>
    public static bool Available(string? lastSign, string today, int signNumber)
    {
        if (signNumber > Days) return false;
        if (!WordClock.TryReadDay(lastSign, out var last)) return true;
        return !WordClock.TryReadDay(today, out var day) || day > last;
    }

    /// <summary>The sign-in day: the local date of the latest moment the game has seen.</summary>
    public static string Today(PDUserDataManager users) => WordClock.DayText(users.SeenNow());

    /// <summary>The energy the <paramref name="signNumber"/>-th sign-in pays (0 when the table has no such day).</summary>
    public static int Reward(SignVoCfgMgr table, int signNumber) => table.GetConfig(signNumber)?.tlNum ?? 0;

    /// <summary>Signs in for today: pays the day's reward (doubled after a video), stores the date and advances the count.</summary>
    public static int SignIn(PDUserDataManager users, SignVoCfgMgr table, string today, bool doubled)
    {
        int reward = Reward(table, users.SignNumber) * (doubled ? 2 : 1);
        if (reward != 0) users.ChangeEnergy(reward);
        users.LastSign = today;
        return reward;
    }
}

/// <summary>
/// The refill countdown shown by the energy panel: below the maximum a 180-second countdown runs
/// (started only when none is running) and each time it ends one energy is added; at the maximum
/// the countdown is removed.
/// </summary>
public sealed class WordEnergyCountdown
{
    private readonly Func<PDUserDataManager> m_users;
    private readonly Func<WordTimer> m_timer;

    /// <summary>The countdown text element; may be null.</summary>
    public Engine.UI.Text? LastTime;

    /// <summary>Told whether the add button and the countdown are to be shown.</summary>
    public Action<bool>? SetRefillVisible;

    /// <summary>Told the energy text after every refresh.</summary>
    public Action<string>? SetEnergyText;

    public WordEnergyCountdown(Func<PDUserDataManager>? users = null, Func<WordTimer>? timer = null)
    {
        m_users = users ?? (() => PDUserDataManager.SP);
        m_timer = timer ?? (() => WordGameTool.SP.timer);
    }

    /// <summary>Shows the countdown in <paramref name="text"/>; a countdown already running goes on there with its time left.</summary>
    public void Show(Engine.UI.Text? text)
    {
        LastTime = text;
        var timer = m_timer();
        int left = timer.GetTime(WordEnergy.LastTimeName);
        if (left <= 0) return;
        timer.RemoveTimer(WordEnergy.LastTimeName);
        timer.AddLastTime(left, WordEnergy.LastTimeName, text, _onLastTime);
        if (text != null) text.Value = timer.TimeToMS(left);
    }

    public void RefreshData()
    {
        SetEnergyText?.Invoke(m_users().GetEnergy.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AddLastTime();
    }

    private void AddLastTime()
    {
        if (m_users().GetEnergy >= PDUserDataManager.MaxEnergy)
        {
            m_timer().RemoveTimer(WordEnergy.LastTimeName);
            SetRefillVisible?.Invoke(false);
            return;
        }
        SetRefillVisible?.Invoke(true);
        m_timer().AddLastTime(WordEnergy.RefillSeconds, WordEnergy.LastTimeName, LastTime, _onLastTime);
    }

    private void _onLastTime()
    {
        m_users().ChangeEnergy(1);
        RefreshData();
    }
}
