/*
 * Runs one coroutine per timer name, which writes its running value into timesDic, where GetTime
 * reads it. Starting a timer first clears the old one of that name, then stores the start value,
 * then launches the routine, so the value can be read before the first step. Pausing moves the
 * value from timesDic into one of two pause tables, one for ranged count-ups and one for
 * countdowns, and RestartTimer starts a new routine from there.
 */
using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace WordStory.Game;

/// <summary>
/// Named count-up and countdown timers in whole seconds of game time. Each timer steps once a
/// second (the first step one second after the start) and keeps its last value until its name is
/// removed or reused.
/// </summary>
public sealed class WordTimer : Behaviour
{
    public string m_Min = "";
    public string m_Second = "";

    /// <summary>
    /// Shares its keys with timesDic; a finished routine stays listed until RemoveTimer drops it or
    /// the name is reused.
    /// </summary>
    private readonly Dictionary<string, Routine?> m_routines = new();
    public readonly Dictionary<string, int> timesDic = new();
    /// <summary>
    /// Holds two numbers per name: the value at the pause, then the end value to resume towards.
    /// </summary>
    public readonly Dictionary<string, List<int>> pauseCWDic = new();
    public readonly Dictionary<string, int> pauseLastDic = new();

    /// <summary>Minutes and seconds, each at least two digits: 179 → "02:59", 6000 → "100:00".</summary>
    public string TimeToMS(int timeSecond)
    {
        // a shown countdown asks every second: texts under 100 minutes are made once and kept
        if (timeSecond >= 0 && timeSecond < ShownTimes.Length)
        {
            // Staying below 6000 seconds keeps the minutes at 99 or less, inside TwoDigits. For
            // 179, 179 / 60 = 2 gives "02" and 179 % 60 = 59 gives "59". Both fields are set even
            // when the joined text is already cached.
            m_Min = TwoDigits[timeSecond / 60] ??= Pad((timeSecond / 60).ToString(CultureInfo.InvariantCulture));
            m_Second = TwoDigits[timeSecond % 60] ??= Pad((timeSecond % 60).ToString(CultureInfo.InvariantCulture));
            return ShownTimes[timeSecond] ??= m_Min + ":" + m_Second;
        }
        m_Min = Pad((timeSecond / 60).ToString(CultureInfo.InvariantCulture));
        m_Second = Pad((timeSecond % 60).ToString(CultureInfo.InvariantCulture));
        return m_Min + ":" + m_Second;
    }

    [KeptAcrossResets("countdown texts made once each, the same in every run")]
    private static readonly string?[] ShownTimes = new string?[100 * 60];
    [KeptAcrossResets("two-digit texts made once each")]
    private static readonly string?[] TwoDigits = new string?[100];

    private static string Pad(string s) => s.Length == 1 ? "0" + s : s;

    public void AddCWTime(int duration, string name)
    {
        // Without this, a running routine of the same name would go on writing its own value over
        // the new one.
        RemoveTimer(name);
        timesDic[name] = 0;
        Keep(name, CountUp(name, duration, null, null));
    }

    public void AddCWTime(int startTime, int endTime, string name)
    {
        RemoveTimer(name);
        timesDic[name] = startTime;
        Keep(name, RangeCountUp(name, startTime, endTime));
    }

    /// <summary>A count-up that shows its value; no game operation starts one.</summary>
    public void AddCWTime(int duration, string name, Text? text, Action? action)
    {
        RemoveTimer(name);
        timesDic[name] = 0;
        Keep(name, CountUp(name, duration, text, action));
    }

    public void AddLastTime(int duration, string name)
    {
        RemoveTimer(name);
        timesDic[name] = duration;
        Keep(name, CountDown(name, duration, null, null));
    }

    /// <summary>Starts a shown countdown unless one of that name still has time left.</summary>
    public void AddLastTime(int duration, string name, Text? text, Action? action)
    {
        // A running countdown keeps its own text and action; the ones passed here are then
        // ignored. An unknown or finished name reads 0 and starts afresh.
        if (GetTime(name) > 0) return;
        RemoveTimer(name);
        timesDic[name] = duration;
        Keep(name, CountDown(name, duration, text, action));
    }

    public void RemoveTimer(string name)
    {
        // The value entry decides whether there is anything to stop, so a start must fill timesDic
        // as well as m_routines.
        if (!timesDic.Remove(name)) return;
        if (m_routines.Remove(name, out var r) && r != null) StopRoutine(r);
    }

    public void PauseTimer(string name)
    {
        if (!pauseLastDic.TryAdd(name, GetTime(name)))
            Log.Warning($"timer \"{name}\" is paused already; the first pause is kept");
        RemoveTimer(name);
    }

    public void PauseTimer(string name, int endTime)
    {
        // The value is read before RemoveTimer deletes it. Paused at 12 with endTime 30, the list
        // is {12, 30} and the restart counts on from 13.
        if (!pauseCWDic.TryAdd(name, new List<int> { GetTime(name), endTime }))
            Log.Warning($"timer \"{name}\" is paused already; the first pause is kept");
        RemoveTimer(name);
    }

    public void RestartTimer(string name)
    {
        // Taking the entry out means a second restart does nothing. A ranged pause wins when the
        // name is in both tables.
        if (pauseCWDic.Remove(name, out var cw)) AddCWTime(cw[0], cw[1], name);
        else if (pauseLastDic.Remove(name, out int left)) AddLastTime(left, name);
    }

    public int GetTime(string timeName) => timesDic.TryGetValue(timeName, out int v) ? v : 0;

    private void Keep(string name, IEnumerator routine) => m_routines[name] = StartRoutine(routine);

    private IEnumerator CountUp(string name, int duration, Text? text, Action? action)
    {
        int value = 0;
        while (true)
        {
            yield return Wait.Seconds(1f);
            value++;
            timesDic[name] = value;
            if (text != null) text.Value = TimeToMS(value);
            // Tested after the step, so a duration of 0 still waits one second and ends at 1.
            if (value >= duration)
            {
                action?.Invoke();
                yield break;
            }
        }
    }

    private IEnumerator RangeCountUp(string name, int startTime, int endTime)
    {
        int value = startTime;
        // Tested before the wait: from 3 to 5 it stores 4 and 5, while a start at or past the end
        // finishes at once and keeps the start value.
        while (value < endTime)
        {
            yield return Wait.Seconds(1f);
            value++;
            timesDic[name] = value;
        }
    }

    private IEnumerator CountDown(string name, int duration, Text? text, Action? action)
    {
        int value = duration;
        while (true)
        {
            yield return Wait.Seconds(1f);
            value--;
            timesDic[name] = value;
            if (text != null) text.Value = TimeToMS(value);
            if (value <= 0)
            {
                // The value is stored before the action and not written after it, so the action
                // can start a timer under this same name.
                action?.Invoke();
                yield break;
            }
        }
    }
}
