/*
 * Runs the developer tool in-process through Tool.Run and checks its exit code, its two text
 * outputs and the files it leaves behind. Each test works in its own temporary folder, laid out
 * the way the command expects: a save file at its top, or a small copy of the repository tree.
 * Saves are written and read with the game's own UserDataFile and KVEncrypt, so a change of format
 * on one side shows up here. The picture tests build tiny PNG files and a matching JSON dump by
 * hand. Exit code 0 means success, 1 a reported problem and 2 wrong arguments.
 */
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Tools;

namespace WordStory.Tests.Tools;

/// <summary>The developer tool against the game's own save reader and shipped settings.</summary>
public sealed class ToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the Guid gives every case its own folder
    /// and Dispose can delete it whole.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ws-tool-" + Guid.NewGuid().ToString("N"));

    public ToolTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The compiler fills in the path of this source file. Going up from tools, WordStory.Tests and
    /// tests reaches the repository root, so moving this file to another depth breaks the lookup,
    /// and the sources must still be where they were compiled.
    /// </summary>
    private static string RepoDir([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    private string SavePath => Path.Combine(_dir, PDUserDataManager.DefaultDataName);

    /// <summary>
    /// Encrypts with the same Program.Identifier that ReadSave decrypts with; the two must stay in
    /// step.
    /// </summary>
    private void WriteSave(UserData data) => File.WriteAllBytes(SavePath, KVEncrypt.Encrypt(UserDataFile.Write(data), Program.Identifier));

    private UserData ReadSave()
    {
        var data = UserDataFile.Read(KVEncrypt.DecryptToString(File.ReadAllBytes(SavePath), Program.Identifier), out var reason);
        // Passing the reader's reason as the message makes a failed read explain itself in the
        // test report.
        Assert.True(data != null, reason);
        return data!;
    }

    private (int code, string output, string error) Run(params string[] args)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        int code = Tool.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Save_open_opens_levels_in_a_save_the_game_reads_back()
    {
        // Three cases in one save: s1 is not named in the command and must keep its SayId, s6 is
        // named but already at Type 2, and s9 is named but has no entry yet, so the tool has to
        // create it.
        var data = new UserData { Levels = new() { ["s1"] = new UserLevelData { ID = "s1", Type = 2, SayId = 3 }, ["s6"] = new UserLevelData { ID = "s6", Type = 2 } } };
        WriteSave(data);

        var (code, _, error) = Run("save", "open", _dir, "s6", "s9");

        Assert.True(code == 0, error);
        var back = ReadSave();
        Assert.True(back.IsGuide);
        Assert.Equal(WordClock.TodayText(), back.LstSignTime);
        Assert.Equal(2, back.Levels!["s6"].Type);            // a level further on stays as it was
        Assert.Equal((1, 0, "s9"), (back.Levels["s9"].Type, back.Levels["s9"].SayId, back.Levels["s9"].ID));
        Assert.Equal((2, 3), (back.Levels["s1"].Type, back.Levels["s1"].SayId));
        Assert.Contains("\"s9\"", Run("save", "show", _dir).output);
    }

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "does not decrypt")]
    [InlineData(new byte[0], "is empty")]
    public void A_missing_or_foreign_save_is_reported_in_one_line_and_left_alone(byte[]? content, string message)
    {
        // Null stands for no file at all, which is a different case from the empty array, where a
        // file of zero bytes exists.
        if (content != null) File.WriteAllBytes(SavePath, content);
        var (code, _, error) = Run("save", "open", _dir, "s6");
        Assert.Equal(1, code);
        Assert.Contains(message, error);
        Assert.Single(error.Trim().Split('\n'));
        if (content != null) Assert.Equal(content, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void A_save_whose_text_is_not_json_is_reported()
    {
        // The encryption is valid here, so decrypting succeeds and the failure can only come from
        // parsing the text.
        File.WriteAllBytes(SavePath, KVEncrypt.Encrypt("{not json", Program.Identifier));
        var (code, _, error) = Run("save", "show", _dir);
        Assert.Equal((1, true), (code, error.Contains("not valid JSON")));
    }

    /// <summary>
    /// The third case names a folder but no level to open, so it is refused for its argument count;
    /// DIR is passed literally and no folder of that name is needed.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("save")]
    [InlineData("save", "open", "DIR")]
    [InlineData("sdk-settings", "write", "a", "b")]
    [InlineData("unknown")]
    public void Wrong_arguments_print_the_usage(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal((2, true), (code, error.Contains("usage:")));
    }

    [Fact]
    public void Sdk_settings_written_from_the_sources_are_the_shipped_files()
    {
        string repo = RepoDir();
        // Only the JSON sources are copied. The Resources folder starts empty, so the .bytes files
        // compared below can only have been written by the tool.
        Directory.CreateDirectory(Path.Combine(_dir, "tools", "sdk-settings"));
        Directory.CreateDirectory(Path.Combine(_dir, "src", "WordStory", "Resources"));
        foreach (var name in SdkSettingsWriter.Names)
            File.Copy(Path.Combine(repo, "tools", "sdk-settings", name + ".json"), Path.Combine(_dir, "tools", "sdk-settings", name + ".json"));

        var (code, output, error) = Run("sdk-settings", "write", _dir);

        Assert.True(code == 0, error);
        foreach (var name in SdkSettingsWriter.Names)
        {
            Assert.Contains(name + ".bytes", output);
            // Compared byte for byte, so editing a JSON source without regenerating the shipped
            // file fails here.
            Assert.Equal(File.ReadAllBytes(Path.Combine(repo, "src", "WordStory", "Resources", name + ".bytes")),
                File.ReadAllBytes(Path.Combine(_dir, "src", "WordStory", "Resources", name + ".bytes")));
        }
    }

    // a 2x1 RGBA picture whose second pixel has the given alpha
    private string Png(byte alpha)
        => WritePng($"shot-{alpha}", 2, 1, (x, _) => x == 0 ? new byte[] { 10, 20, 30, 255 } : new byte[] { 40, 50, 60, alpha });

    // an RGBA PNG of the given pixels (chunk checksums are not read)
    private string WritePng(string name, int width, int height, Func<int, int, byte[]> pixel)
    {
        using var idat = new MemoryStream();
        // The inner using must end before idat is read, because the compressor writes its last
        // block and trailer only when it is disposed.
        using (var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // Every PNG row starts with a filter type; 0 means the pixel bytes follow
                // unfiltered.
                z.WriteByte(0);
                for (int x = 0; x < width; x++) z.Write(pixel(x, y));
            }
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        // A chunk is a four-byte big-endian length, a four-letter type, the data and a checksum.
        // The length counts the data alone, and the checksum is left as four zero bytes.
        void Chunk(string type, byte[] data)
        {
            png.Write(new[] { (byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length });
            png.Write(System.Text.Encoding.ASCII.GetBytes(type));
            png.Write(data);
            png.Write(new byte[4]);
        }
        // Width and height are stored in the lowest of their four bytes, so this helper can only
        // make pictures up to 255 pixels a side. The 8 and 6 mean eight bits per channel and RGBA.
        Chunk("IHDR", new byte[] { 0, 0, 0, (byte)width, 0, 0, 0, (byte)height, 8, 6, 0, 0, 0 });
        Chunk("IDAT", idat.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        string path = Path.Combine(_dir, name + ".png");
        File.WriteAllBytes(path, png.ToArray());
        return path;
    }

    [Theory]
    [InlineData(255, 0, "opaque")]
    [InlineData(199, 1, "part transparent (lowest alpha 199)")]
    public void Png_opaque_tells_a_screenshot_with_a_see_through_pixel(byte alpha, int code, string message)
    {
        var (got, output, error) = Run("png", "opaque", Png(alpha));
        Assert.Equal(code, got);
        // Output and error are joined because the case table does not say which of the two carries
        // the message.
        Assert.Contains(message, output + error);
    }

    // a 60x30 screenshot: cream, with a brown block where a text's glyphs would be
    private string Shot(string name, bool withText)
        => WritePng(name, 60, 30, (x, y) => withText && x >= 25 && x < 35 && y >= 10 && y < 20
            ? new byte[] { 0x5B, 0x3A, 0x29, 255 } : new byte[] { 0xFF, 0xF3, 0xDC, 255 });

    private string Dump(string name, bool covered)
    {
        // The colours must agree with Shot: 5B3A29 is its brown block and FFF3DC its cream. The
        // block covers x 25 to 34 and y 10 to 19, which lies inside this textRect of x 20 to 39
        // and y 8 to 21.
        string text = """{ "name": "Title", "kind": "text", "layer": "panel", "panel": "AboutPanel", "rect": { "x": 5, "y": 5, "w": 50, "h": 20 }, "text": "About", "textRect": { "x": 20, "y": 8, "w": 20, "h": 14 }, "textColor": "#5B3A29FF", "behindColor": "#FFF3DCFF" }""";
        // Listed after the text and as large as the whole 60x30 picture, so it covers the text
        // completely.
        string dim = """{ "name": "Dim", "kind": "image", "layer": "panel", "panel": "AboutPanel", "rect": { "x": 0, "y": 0, "w": 60, "h": 30 }, "color": "#00000099" }""";
        string path = Path.Combine(_dir, name + ".json");
        // With two dollar signs only doubled braces are filled in, so the single braces stay as
        // plain JSON.
        File.WriteAllText(path, $$"""{ "scene": "s1", "elements": [ {{text}}{{(covered ? ", " + dim : "")}} ] }""");
        return path;
    }

    [Theory]
    // what the screenshot holds, whether something is drawn over the text; exit code, what is said
    [InlineData(true, false, 0, "shows 1 of the 1 texts")]
    [InlineData(false, false, 1, "0 of 1 texts found; missing AboutPanel/Title \"About\"")] // a frame without the panel
    [InlineData(false, true, 1, "0 of 0 texts found")] // a text under a dim is not looked for; nothing left to tell by
    public void Png_shows_tells_a_screenshot_of_another_frame_than_its_dump(bool withText, bool covered, int code, string said)
    {
        var (got, output, error) = Run("png", "shows", Shot("shot", withText), Dump("ui", covered));
        Assert.Equal(code, got);
        Assert.Contains(said, output + error);
    }
}
