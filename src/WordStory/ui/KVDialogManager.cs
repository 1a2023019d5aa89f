/*
 * Shows native dialogs through a Java class and hands each answer to the C# callback that belongs
 * to it. Open files the record under the number the Java call returned; OnSubmit and OnCancel
 * parse that number back, and Settle takes the record out before running its callback. Dismissal
 * from game code ends in the same Settle with false, so a later answer for that number only logs a
 * warning. The manager is created on first use of SP and again once the world has changed.
 */
using System.Globalization;
using Engine.Core;
using Engine.Java;
using Engine.Platform;

namespace WordStory.UI;

/// <summary>The game-side record of one native dialog; its callback runs at most once.</summary>
public sealed class KVNativeDialog
{
    /// <summary>
    /// Stays -1 until Open gets a number from Java, so Destroy on a dialog that was never shown
    /// does nothing.
    /// </summary>
    public int ID = -1;
    public string Title;
    public string Msg;
    public string Close;
    public Action<bool>? Handle;

    /// <summary>
    /// The ok text is not kept in the record; it reaches Java only through the texts handed to
    /// Open.
    /// </summary>
    public KVNativeDialog(string title, string msg, string ok, string close, Action<bool>? handle)
    {
        Title = title;
        Msg = msg;
        Close = close;
        Handle = handle;
    }

    public void onClose(bool b)
    {
        // The field is emptied before the call, so a callback that closes this dialog again finds
        // null and cannot run twice.
        var h = Handle;
        if (h == null) return;
        Handle = null;
        h(b);
    }

    public void Destroy()
    {
        if (ID != -1) KVDialogManager.SP.DissmissDialog(ID);
    }
}

/// <summary>
/// Opens native dialogs through the SDK's dialog class and routes the pressed button back to the
/// dialog's callback. The Java side answers with the messages "OnSubmit" and "OnCancel" to the
/// scene object "KVDialogManager", carrying the dialog's identifier in decimal.
/// </summary>
public sealed class KVDialogManager : Behaviour
{
    public const string JavaClassName = "com.veldra.kvnative.dialog.KVDialogManager";

    private static KVDialogManager? _instance;
    private static World? _instanceWorld;

    internal static void ResetState() => (_instance, _instanceWorld) = (null, null);
    private Dictionary<int, KVNativeDialog> _delegates = new();

    public string DisLable = "", OKLable = "", CancelLable = "";

    public static KVDialogManager SP
    {
        get
        {
            // The static field outlives a world, so a manager left from an earlier one is replaced
            // even if it was not destroyed.
            if (_instance == null || _instance.IsDestroyed || !ReferenceEquals(_instanceWorld, World.Current))
            {
                var go = new SceneObject("KVDialogManager");
                go.MarkPersistent();
                _instance = go.AddComponent<KVDialogManager>();
                _instanceWorld = World.Current;
                _instance._init();
            }
            return _instance;
        }
    }

    private void _init()
    {
        if (IsChinese(Application.SystemLanguage))
        {
            DisLable = "您喜欢这个游戏吗？请给这款游戏评分吧！";
            OKLable = "立刻评价";
            CancelLable = "残忍拒绝";
        }
        else
        {
            DisLable = "Do you like this game？Please rate this game！";
            OKLable = "OK";
            CancelLable = "Cancel";
        }
        _delegates = new Dictionary<int, KVNativeDialog>();
    }

    /// <summary>Simplified Chinese or plain Chinese; the traditional variants are not. A script tag decides before a region.</summary>
    private static bool IsChinese(string lang)
    {
        // Case and separator are evened out first: "zh_Hans_HK" becomes "zh-hans-hk" and is
        // accepted by its script before the region is looked at, while "zh-HK" is refused by its
        // ending.
        var l = lang.ToLowerInvariant().Replace('_', '-');
        if (l == "zh" || l == "chinese" || l == "chinesesimplified") return true;
        if (!l.StartsWith("zh-", StringComparison.Ordinal)) return false;
        var parts = l.Split('-');
        if (parts.Contains("hans")) return true;
        return !(parts.Contains("hant") || l.EndsWith("-tw", StringComparison.Ordinal) || l.EndsWith("-hk", StringComparison.Ordinal) || l.EndsWith("-mo", StringComparison.Ordinal));
    }

    public void Init() { }

    internal int OpenCount => _delegates.Count;

    public KVNativeDialog ShowDialog(string title, string msg, Action<bool>? handle)
        => Open(new KVNativeDialog(title, msg, "", "", handle), "KVShowDialog", title, msg);

    public KVNativeDialog ShowDialogClose(string title, string msg, string close, Action<bool>? handle)
        => Open(new KVNativeDialog(title, msg, "", close, handle), "KVShowDialogClose", title, msg, close);

    public KVNativeDialog ShowDialogOK(string title, string msg, string ok, string close, Action<bool>? handle)
        => Open(new KVNativeDialog(title, msg, ok, close, handle), "KVShowDialogOK", title, msg, ok, close);

    private KVNativeDialog Open(KVNativeDialog dialog, string method, params object?[] texts)
    {
        using var jc = new JavaClass(JavaClassName);
        if (!jc.Exists)
        {
            // nothing can show it: the dialog counts as closed at once
            Log.Warning($"dialog \"{dialog.Msg}\" not shown: no dialog class");
            // The callback runs before the caller receives the record, so it must not rely on the
            // returned value.
            dialog.onClose(false);
            return dialog;
        }
        dialog.ID = jc.CallStatic<int>(method, texts);
        _delegates[dialog.ID] = dialog;
        return dialog;
    }

    public void DissmissDialog(int id)
    {
        // Java is told first, then the callback gets false, exactly as if the player had
        // cancelled.
        using (var jc = new JavaClass(JavaClassName)) jc.CallStatic("KVDissmissDialog", id);
        Settle(id, false, id.ToString(CultureInfo.InvariantCulture));
    }

    public void OnSubmit(string idStr) => SettleText(idStr, true);

    public void OnCancel(string idStr) => SettleText(idStr, false);

    private void SettleText(string idStr, bool ok)
    {
        // Text that is no whole number, null included, is logged and reaches no callback.
        if (!int.TryParse(idStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            Log.Warning("undefined id:" + idStr);
            return;
        }
        Settle(id, ok, idStr);
    }

    private void Settle(int id, bool ok, string shown)
    {
        // Removing before the callback runs lets that callback open or dismiss dialogs without
        // meeting this entry again.
        if (!_delegates.Remove(id, out var d))
        {
            Log.Warning("undefined id:" + shown);
            return;
        }
        d.onClose(ok);
    }

    public void Destroy()
    {
        // Records are dropped without running their callbacks; an answer that still arrives for
        // one ends in Settle's warning.
        _delegates.Clear();
    }
}
