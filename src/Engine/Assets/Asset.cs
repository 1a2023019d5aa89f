namespace Engine.Assets;

/// <summary>Base of everything the resource loader hands out; knows the path it was loaded from.</summary>
public abstract class Asset
{
    /// <summary>Resource path without extension ("Configs/LevelCfg"), or empty for assets made in code.</summary>
    public string ResourcePath { get; internal set; } = "";

    /// <summary>The asset's name: the last part of its path.</summary>
    public string Name
    {
        get
        {
            int i = ResourcePath.LastIndexOf('/');
            return i < 0 ? ResourcePath : ResourcePath[(i + 1)..];
        }
    }
}

/// <summary>A text or binary resource (any file that is not a picture, font, sound or data file).</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(byte[] bytes) { Bytes = bytes; }

    public TextAsset(string text)
    {
        _text = text;
        Bytes = System.Text.Encoding.UTF8.GetBytes(text);
    }

    public byte[] Bytes { get; }

    /// <summary>The content as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    public override string ToString() => Text;
}

/// <summary>
/// A settings record stored as a data file in Resources: a JSON object whose members name the
/// record's fields. Fields missing from the file keep the values the constructor gave them.
/// </summary>
public abstract class DataAsset : Asset
{
}
