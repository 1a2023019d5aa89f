using Engine.Java;

namespace DesktopSdk;

/// <summary>
/// The native dialog class: modal dialogs over the game. Each gets an identifier not used before in
/// this run; the pressed button is reported through the message to the scene object
/// "KVDialogManager": "OnSubmit" for the confirm button, "OnCancel" for the close button, with the
/// identifier in decimal. A dismissed dialog reports nothing.
/// </summary>
public static class KVDialogManager
{
    public const string ReceiverObject = "KVDialogManager";
    private static int _nextId;

    public static int KVShowDialog(string? title, string? msg) => Open(title, msg, "OK", null, submitOnly: true);

    public static int KVShowDialogClose(string? title, string? msg, string? close) => Open(title, msg, null, close, submitOnly: false);

    public static int KVShowDialogOK(string? title, string? msg, string? ok, string? close) => Open(title, msg, ok, close, submitOnly: false);

    public static void KVDissmissDialog(int id) => Overlay.Current.CloseDialog(id);

    private static int Open(string? title, string? msg, string? ok, string? close, bool submitOnly)
    {
        int id = Interlocked.Increment(ref _nextId);
        var buttons = new List<(string, Action)>();
        string idText = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(close) && !submitOnly)
            buttons.Add((close, () => JavaBridge.SendMessage(ReceiverObject, "OnCancel", idText)));
        if (!string.IsNullOrEmpty(ok))
            buttons.Add((ok, () => JavaBridge.SendMessage(ReceiverObject, "OnSubmit", idText)));
        if (buttons.Count == 0)
            buttons.Add(("OK", () => JavaBridge.SendMessage(ReceiverObject, "OnCancel", idText)));
        Overlay.Current.OpenDialog(id, title ?? "", msg ?? "", buttons, () => JavaBridge.SendMessage(ReceiverObject, "OnCancel", idText));
        return id;
    }

    internal static void ResetState() => _nextId = 0;
}
