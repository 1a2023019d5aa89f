namespace WordStory.Tests;

// the folder's side of the start-up profile; the runtime's recording itself is never started by tests
public sealed class StartupProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ws-profile-").FullName;
    private static readonly DateTime Build = new(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);
    private static readonly byte[] Whole = [1, 2, 3, 4, 5, 6, 7, 8];

    public void Dispose() => Directory.Delete(_dir, true);

    private string RuntimeFile => Path.Combine(_dir, StartupProfile.FileName);
    private string KeptFile => Path.Combine(_dir, StartupProfile.KeptName);

    private void Kept(byte[] bytes, DateTime stamp)
    {
        File.WriteAllBytes(KeptFile, bytes);
        File.SetLastWriteTimeUtc(KeptFile, stamp);
    }

    public enum Left { Nothing, CutOffWrite, PlayedBackFolder }
    public enum KeptProfile { None, ThisBuild, OtherBuild, Empty }

    [Theory]
    [InlineData(Left.Nothing, KeptProfile.None, false)] // a first start
    [InlineData(Left.PlayedBackFolder, KeptProfile.ThisBuild, true)] // a start after a played-back start
    [InlineData(Left.Nothing, KeptProfile.ThisBuild, true)] // a start after a recording start
    [InlineData(Left.PlayedBackFolder, KeptProfile.OtherBuild, false)] // the program was built again or updated
    [InlineData(Left.Nothing, KeptProfile.Empty, false)] // a program the runtime keeps no profile for
    [InlineData(Left.CutOffWrite, KeptProfile.None, false)] // a recording's write cut off
    [InlineData(Left.CutOffWrite, KeptProfile.ThisBuild, true)]
    [InlineData(Left.PlayedBackFolder, KeptProfile.None, false)]
    public void A_start_plays_back_only_a_whole_profile_of_its_own_build(Left left, KeptProfile kept, bool plays)
    {
        if (left == Left.CutOffWrite) File.WriteAllBytes(RuntimeFile, Whole[..3]);
        if (left == Left.PlayedBackFolder) Directory.CreateDirectory(RuntimeFile);
        if (kept == KeptProfile.ThisBuild) Kept(Whole, Build);
        if (kept == KeptProfile.OtherBuild) Kept(Whole, Build.AddSeconds(-1));
        if (kept == KeptProfile.Empty) Kept([], Build);

        Assert.Equal(plays, StartupProfile.TakeKept(_dir, Build));

        // the runtime's file holds the kept profile to play back, or nothing: it then records into a free name
        Assert.False(Directory.Exists(RuntimeFile));
        if (plays) Assert.Equal(Whole, File.ReadAllBytes(RuntimeFile));
        else Assert.False(File.Exists(RuntimeFile));
        // nothing stale stays kept: the run records the one to keep
        Assert.False(File.Exists(KeptFile));
    }

    [Fact]
    public void A_recorded_profile_is_kept_and_played_back_at_every_later_start_without_being_written_again()
    {
        // the recording run: the runtime wrote its file at the end, and it is kept once whole
        File.WriteAllBytes(RuntimeFile, Whole);
        StartupProfile.Keep(_dir, Build);
        Assert.False(File.Exists(RuntimeFile));

        for (int start = 0; start < 3; start++)
        {
            Assert.True(StartupProfile.TakeKept(_dir, Build));
            Assert.Equal(Whole, File.ReadAllBytes(RuntimeFile)); // what the runtime reads as it starts
            StartupProfile.PutAside(_dir);
            Assert.Equal(Whole, File.ReadAllBytes(KeptFile));
            // the runtime's write at the end of the run cannot replace it
            Assert.ThrowsAny<Exception>(() => File.WriteAllBytes(RuntimeFile, [9]));
        }
        Assert.False(StartupProfile.TakeKept(_dir, Build.AddDays(1)));
    }

    [Fact]
    public void A_missing_folder_means_no_profile_and_no_error()
    {
        string gone = Path.Combine(_dir, "gone");
        Assert.False(StartupProfile.TakeKept(gone, Build));
        StartupProfile.PutAside(gone);
        StartupProfile.Keep(gone, Build);
        Assert.False(Directory.Exists(gone));
    }

    [Fact]
    public void Nothing_is_kept_without_a_write_time_of_the_program()
    {
        File.WriteAllBytes(RuntimeFile, Whole);
        StartupProfile.Keep(_dir, DateTime.MinValue); // a single-file program: its assemblies have no files
        Assert.False(File.Exists(KeptFile));
        Assert.NotEqual(DateTime.MinValue, StartupProfile.ProgramWritten());
    }
}
