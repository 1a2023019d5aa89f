using Engine.Core;

namespace WordStory;

/// <summary>The values of a command line by option name ("--frames"); absent options give 0, false or null.</summary>
internal interface IOptionValues
{
    bool Flag(string name);
    int Number(string name);
    string? Text(string name);
}

/// <summary>
/// Reads a plain command line without the options parser, whose first use costs a good part of a
/// start: every option at most once, flags alone, each other option followed by its value as
/// the next argument. Anything else (help, version, an unknown or repeated option, a value that
/// begins with '-' or '@', a flag given a value, a number that is not plain digits, the
/// <c>--name=value</c> form) is left to the parser, so both read every command line alike.
/// </summary>
internal sealed class PlainArgs : IOptionValues
{
    [KeptAcrossResets("fixed lists of the options, never written")]
    private static readonly string[] Flags = ["--headless", "--stats", "--no-audio"];
    [KeptAcrossResets("fixed lists of the options, never written")]
    private static readonly string[] Valued =
        ["--frames", "--screenshot", "--script", "--scene", "--dump-state", "--dump-ui", "--lang", "--data-dir", "--screen", "--channel", "--now"];

    private readonly Dictionary<string, string?> _given = new(StringComparer.Ordinal);

    /// <summary>The values of <paramref name="args"/>, or false when the parser must read them.</summary>
    public static bool TryRead(string[] args, out IOptionValues values)
    {
        var plain = new PlainArgs();
        values = plain;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (Array.IndexOf(Flags, name) >= 0)
            {
                // a flag takes an optional true/false after it; that is the parser's to read
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return false;
                if (!plain._given.TryAdd(name, null)) return false;
            }
            else if (Array.IndexOf(Valued, name) >= 0)
            {
                if (i + 1 >= args.Length) return false;
                string value = args[++i];
                if (value.Length == 0 || value[0] == '-' || value[0] == '@') return false;
                if (name == "--frames" && !PlainNumber(value)) return false;
                if (!plain._given.TryAdd(name, value)) return false;
            }
            else return false;
        }
        return true;
    }

    private static bool PlainNumber(string s)
    {
        if (s.Length > 9) return false;
        foreach (char c in s) if (c is < '0' or > '9') return false;
        return true;
    }

    public bool Flag(string name) => _given.ContainsKey(name);

    // plain digits only (see PlainNumber), read without the number parser and its culture data
    public int Number(string name)
    {
        if (!_given.TryGetValue(name, out var v) || v == null) return 0;
        int n = 0;
        foreach (char c in v) n = n * 10 + (c - '0');
        return n;
    }

    public string? Text(string name) => _given.TryGetValue(name, out var v) ? v : null;
}
