/*
 * Exercises KVSaveData on real files in a temporary folder. The constructor points the static
 * Application.PersistentDataPath at that folder, creates it and sets the key through Init; Dispose
 * clears the static hook and deletes the folder. Tests write through the text, byte and in-place
 * routes, then read back, list the folder or search the log. They hold it to three rules: a failed
 * write keeps the old file, a missing file reads as empty text, and an undecipherable one reads as
 * null and stays.
 */
using Engine.Platform;
using WordStory.Core;
using WordStory.Escape;

namespace WordStory.Tests.Core;

public class KVSaveDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps one case's files out of
    /// another's folder listing.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ws-save-" + Guid.NewGuid().ToString("N"));
    private readonly KVSaveData _save = new();
    private readonly LogWatch _log = new();

    public KVSaveDataTests()
    {
        Application.PersistentDataPath = _dir;
        Directory.CreateDirectory(_dir);
        _save.Init("com.example.wordstory");
    }

    public void Dispose()
    {
        // The hook is static, so one left behind by the cut-off test would make writes in later
        // tests fail.
        KVSaveData.BeforeReplace = null;
        _log.Dispose();
        // A file still being closed on a pool thread can block the deletion on some systems; a
        // leftover folder must not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FileOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The size follows UTF-8 bytes, not characters: "能量" is six bytes, so two words plus the
    /// length word make 12, as for the five bytes of "abcde".
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("x", 8)]
    [InlineData("abcd", 8)]
    [InlineData("abcde", 12)]
    [InlineData("能量", 12)]
    public void Files_have_the_cipher_layout_size_and_read_back(string text, int size)
    {
        Assert.True(_save.WriteData("UserData.korva", text));
        Assert.Equal(size, new FileInfo(FileOf("UserData.korva")).Length);
        Assert.Equal(text, _save.ReadData("UserData.korva"));
    }

    [Fact]
    public void The_user_data_save_writes_the_same_file_as_its_text_through_the_text_overload()
    {
        // The values carry quotes, a backslash, angle brackets and a surrogate pair, where two
        // ways of writing the text could differ.
        var data = new UserData
        {
            Lang = "zh-CN", LstSignTime = "2026-12-25 \"能量\" <tag> \U0001F600 \\",
            Levels = new() { ["s1"] = new UserLevelData { ID = "s1", Type = 2, SayId = 1001, Time = 12.5 } },
            Achievements = new() { 3, 1 },
        };
        Assert.True(UserDataFile.Save(_save, "A.korva", data));
        Assert.True(UserDataFile.Save(_save, "A.korva", data)); // the reused writer starts afresh
        Assert.True(_save.WriteData("B.korva", UserDataFile.Write(data)));
        // Comparing encrypted files works because the cipher adds nothing random: equal text under
        // one key gives equal bytes.
        Assert.Equal(File.ReadAllBytes(FileOf("B.korva")), File.ReadAllBytes(FileOf("A.korva")));
    }

    [Fact]
    public void A_missing_file_reads_as_empty_text()
    {
        Assert.False(_save.isExists("UserData.korva"));
        // Empty rather than null, so a caller can tell a save that does not exist yet from one
        // that cannot be read.
        Assert.Equal("", _save.ReadData("UserData.korva"));
    }

    public static TheoryData<string, byte[]> Unusable()
    {
        var rnd = new Random(7);
        var random = new byte[64];
        rnd.NextBytes(random);
        // Cut by four bytes, this still consists of whole words, so its size alone does not give
        // it away; cut by one, it no longer divides into words.
        var good = KVEncrypt.Encrypt("{\"m_Energy\":20,\"m_Levels\":[1,2,3]}", "com.example.wordstory");
        return new()
        {
            { "random bytes", random },
            { "truncated", good[..^4] },
            { "odd length", good[..^1] },
            { "other key", KVEncrypt.Encrypt("{\"m_Energy\":20}", "com.other.game") },
            { "one nonzero word", new byte[] { 5, 0, 0, 0 } },
        };
    }

    [Theory, MemberData(nameof(Unusable))]
    public void A_file_that_does_not_decrypt_reads_as_null_and_stays(string what, byte[] content)
    {
        File.WriteAllBytes(FileOf("UserData.korva"), content);
        Assert.Null(_save.ReadData("UserData.korva"));
        Assert.True(_log.Has("does not decrypt"), what);
        Assert.Equal(content, File.ReadAllBytes(FileOf("UserData.korva")));

        // Moves the bytes unchanged to the same name plus ".unreadable", which frees the name for
        // a new save.
        Assert.True(_save.SetAside("UserData.korva"));
        Assert.False(_save.isExists("UserData.korva"));
        Assert.Equal(content, File.ReadAllBytes(FileOf("UserData.korva.unreadable")));
    }

    [Fact]
    public void A_write_cut_off_before_the_replace_keeps_the_previous_save()
    {
        _save.WriteData("UserData.korva", "old progress");
        // Throws just before the new file would take the old one's place; the folder listing below
        // shows that no temporary file stays behind either.
        KVSaveData.BeforeReplace = _ => throw new IOException("disk full");
        Assert.False(_save.WriteData("UserData.korva", "new progress"));
        Assert.Equal("old progress", _save.ReadData("UserData.korva"));
        Assert.Equal(new[] { "UserData.korva" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.True(_log.Has("disk full"));
    }

    // the temporary file is created while the bytes are made: the user data's maker takes a
    // moment, so its file is normally opened on a pool thread, the others' on either
    public static TheoryData<string> Writers() => new() { "text", "bytes", "user data" };

    /// <summary>
    /// The three routes must end in the same file. For the in-place one the maker returns a buffer
    /// with room for the ciphertext and the count of plain bytes in it: "progress 4" is 10 bytes in
    /// a buffer of 16.
    /// </summary>
    private bool Write(string how, string name, string text) => how switch
    {
        "text" => _save.WriteData(name, text),
        "bytes" => _save.WriteData(name, KVEncrypt.utf8.GetBytes(text)),
        _ => _save.WriteDataInPlace(name, text, static t =>
        {
            Thread.Sleep(20);
            var plain = KVEncrypt.utf8.GetBytes(t);
            var buffer = new byte[KVEncrypt.CipherLength(plain.Length)];
            plain.CopyTo(buffer, 0);
            return (buffer, plain.Length);
        }),
    };

    [Theory, MemberData(nameof(Writers))]
    public void A_temporary_file_that_cannot_be_created_fails_the_write_with_a_log_line(string how)
    {
        // a name the folder takes, whose temporary name is past the longest it takes
        string name = new string('a', 244) + ".korva";
        // 244 + 6 = 250 characters fit the common limit of 255, but a suffix such as
        // ".1a2b3c4d.tmp" adds 13 and makes 263.
        Assert.False(Write(how, name, "progress"));
        Assert.True(_log.Has("not written, the previous one is kept"), how);
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Theory, MemberData(nameof(Writers))]
    public void Each_writer_replaces_the_file_and_leaves_nothing_else_open_or_beside_it(string how)
    {
        for (int i = 0; i < 5; i++) Assert.True(Write(how, "UserData.korva", "progress " + i));
        Assert.Equal("progress 4", _save.ReadData("UserData.korva"));
        Assert.Equal(new[] { "UserData.korva" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        // The check for open files reads /proc, which other systems do not offer in this form.
        if (!OperatingSystem.IsLinux()) return;
        // the replaced files are closed on a pool thread shortly after each write
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (OpenBelow(_dir).Count > 0 && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.Empty(OpenBelow(_dir));
    }

    /// <summary>
    /// Entries of /proc/self/fd link to the open files. A file that was replaced while open still
    /// shows its old path, with a mark after it, so matching the start finds it; the slash keeps
    /// out folders whose names merely begin the same.
    /// </summary>
    private static List<string> OpenBelow(string dir)
    {
        var open = new List<string>();
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            string? target;
            try { target = new FileInfo(fd).LinkTarget; }
            catch (IOException) { continue; } // closed meanwhile
            if (target != null && target.StartsWith(dir + "/", StringComparison.Ordinal)) open.Add(target);
        }
        return open;
    }

    [Fact]
    public void A_maker_that_throws_writes_nothing_and_keeps_the_previous_file()
    {
        Assert.True(_save.WriteData("UserData.korva", "old progress"));
        // Unlike an I/O error, which makes the write return false, the maker's own exception
        // reaches the caller.
        var e = Assert.Throws<InvalidOperationException>(() =>
            _save.WriteDataInPlace<int>("UserData.korva", 0, static _ => throw new InvalidOperationException("no text")));
        Assert.Equal("no text", e.Message);
        Assert.Equal("old progress", _save.ReadData("UserData.korva"));
        Assert.Equal(new[] { "UserData.korva" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_removed_by_the_next_write()
    {
        File.WriteAllBytes(FileOf("UserData.korva.1a2b3c4d.tmp"), new byte[] { 1, 2, 3 });
        File.WriteAllBytes(FileOf("Other.korva.1a2b3c4d.tmp"), new byte[] { 1 });
        Assert.True(_save.WriteData("UserData.korva", "progress"));
        // GetFiles promises no order, hence the sorting. Other.korva's leftover stays because a
        // write clears only those of its own file name.
        Assert.Equal(new[] { "Other.korva.1a2b3c4d.tmp", "UserData.korva" }, Directory.GetFiles(_dir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void A_new_key_reads_old_files_as_null()
    {
        _save.WriteData("a.korva", "data");
        _save.Init("com.example.other");
        // The failed read leaves the file untouched, so going back to the first key reads it
        // again.
        Assert.Null(_save.ReadData("a.korva"));
        _save.Init("com.example.wordstory");
        Assert.Equal("data", _save.ReadData("a.korva"));
    }

    [Theory]
    [InlineData("../escape.korva")]
    [InlineData("sub/file")]
    [InlineData("")]
    public void Names_that_are_not_plain_file_names_are_refused(string name)
    {
        Assert.False(_save.WriteData(name, "x"));
        Assert.Null(_save.ReadData(name));
        // The temp folder is the parent of _dir, so this is where "../escape.korva" would have
        // landed.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escape.korva")));
    }
}
