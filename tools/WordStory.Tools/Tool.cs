/*
 * Maps a command line to one of the tool's commands and turns its outcome into an exit code. Main
 * hands the process's console writers to Run, which matches the whole argument array against list
 * patterns and calls SaveFileEditor, SdkSettingsWriter, PixelSampler or ScreenshotCheck. Success
 * writes to the output and returns 0. The helpers and the cases themselves signal an expected
 * failure by throwing ToolException, which Run turns into one error line and exit code 1.
 * Arguments that fit no pattern print the usage text and return 2.
 */
namespace WordStory.Tools;

/// <summary>
/// Developer commands that use the game's own code (its cipher, key and save names), so no tool
/// keeps a second copy of them.
/// </summary>
public static class Tool
{
    public const string Usage = """
        usage:
          save show DIR              print the JSON of the save in the data folder DIR
          save open DIR LEVEL...     open the levels, mark the first-run guide as seen and today's
                                     sign-in as done (no panel covers the first level)
          sdk-settings write [REPO]  encrypt tools/sdk-settings/*.json with the application key into
                                     src/WordStory/Resources/*.bytes (REPO: the repository root,
                                     found from the current folder when left out)
          png opaque FILE            fail unless every pixel of the PNG screenshot FILE is opaque
          png shows FILE DUMP        fail unless the screenshot FILE shows the texts the UI dump DUMP
                                     of the same frame says are drawn there
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            switch (args)
            {
                case ["save", "show", var dir]:
                    output.WriteLine(SaveFileEditor.Show(dir));
                    return 0;
                // The guard sends "save open DIR" without a level to the usage text, so the save
                // is not rewritten for an empty list.
                case ["save", "open", var dir, .. var levels] when levels.Length > 0:
                    SaveFileEditor.Open(dir, levels);
                    output.WriteLine($"opened {string.Join(", ", levels)} in {SaveFileEditor.PathIn(dir)}");
                    return 0;
                case ["sdk-settings", "write", .. var rest] when rest.Length <= 1:
                    // Write finishes all its files before the first line is printed, so if a later
                    // source is missing, earlier files are already replaced though none is
                    // reported.
                    foreach (var written in SdkSettingsWriter.Write(rest.Length == 1 ? rest[0] : SdkSettingsWriter.FindRepository()))
                        output.WriteLine($"wrote {written}");
                    return 0;
                case ["png", "opaque", var file]:
                    {
                        // A missing file gives null, just as an unreadable image does, so both end
                        // in the same message below.
                        int? low = File.Exists(file) ? Engine.Rendering.PixelSampler.LowestAlpha(File.ReadAllBytes(file)) : null;
                        if (low == null) throw new ToolException($"{file}: not a PNG that can be read");
                        if (low != 255) throw new ToolException($"{file}: part transparent (lowest alpha {low})");
                        output.WriteLine($"{file}: opaque");
                        return 0;
                    }
                case ["png", "shows", var file, var dump]:
                    {
                        if (!File.Exists(file)) throw new ToolException($"{file}: no such screenshot");
                        if (!File.Exists(dump)) throw new ToolException($"{dump}: no such UI dump");
                        var result = ScreenshotCheck.Check(File.ReadAllBytes(file), File.ReadAllText(dump));
                        // Shows also needs at least one checked text, so a dump with none to check
                        // fails as "0 of 0". With 10 checked, 2 missing still pass and 3 fail.
                        if (!result.Shows)
                            throw new ToolException($"{file} does not show what {dump} says: {result.Checked - result.Missing.Count} of {result.Checked} texts found; missing {string.Join("; ", result.Missing)}");
                        output.WriteLine($"{file}: shows {result.Checked - result.Missing.Count} of the {result.Checked} texts of {dump}");
                        return 0;
                    }
                default:
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (ToolException e)
        {
            // Only ToolException is caught here; others, such as an IOException from a file write,
            // leave Run.
            error.WriteLine(e.Message);
            return 1;
        }
    }
}

/// <summary>A failure the tool reports in one line, without a stack trace.</summary>
public sealed class ToolException(string message) : Exception(message);
