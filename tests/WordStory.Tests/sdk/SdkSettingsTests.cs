/*
 * Checks that the shipped encrypted settings still match their JSON sources, and that
 * SdkSettings.Read returns the plain text with the right key but null when a resource is absent or
 * cannot be opened. The first test reads the repository itself; the others write their resources
 * into the temporary folder of SdkTestWorld.
 */
using Engine.Assets;
using WordStory.Core;
using WordStory.Sdk;

namespace WordStory.Tests.Sdk;

public sealed class SdkSettingsTests : IDisposable
{
    private readonly SdkTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The compiler fills in this source file's path. Three steps up from its folder, through sdk,
    /// WordStory.Tests and tests, lies the repository root, so moving the file to another depth
    /// breaks the lookup.
    /// </summary>
    private static string RepoDir([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    /// <summary>
    /// The shipped settings are the sources under tools/sdk-settings encrypted with the build's key.
    /// `dotnet run --project tools/WordStory.Tools -- sdk-settings write` writes them from the sources.
    /// </summary>
    [Theory]
    [InlineData("KVADSCfg")]
    [InlineData("KVAnalyticsCfg")]
    [InlineData("KVOtherSDKCfg")]
    public void SdkSettingsFiles_match_their_sources(string name)
    {
        string source = File.ReadAllText(Path.Combine(RepoDir(), "tools", "sdk-settings", name + ".json"));
        string shipped = Path.Combine(RepoDir(), "src", "WordStory", "Resources", name + ".bytes");
        string key = SdkSettings.ApplicationKey;
        // Pins the key, because the shipped files open only with the one they were written with.
        Assert.Equal("play508vkrtwhx", key);
        Assert.True(File.Exists(shipped), $"{shipped} is missing");
        // The text is compared exactly, so even a whitespace change in a source needs the shipped
        // file written again.
        Assert.Equal(source, KVEncrypt.DecryptToString(File.ReadAllBytes(shipped), KVEncrypt.utf8.GetBytes(key)));
    }

    /// <summary>
    /// Null writes no file at all, while an empty array writes a file of zero bytes; the two are
    /// reported differently.
    /// </summary>
    [Theory]
    [InlineData(null, "are not shipped")]
    [InlineData(new byte[0], "cannot be decrypted")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, "cannot be decrypted")]
    public void Missing_or_undecryptable_settings_give_null_and_one_line(byte[]? content, string line)
    {
        if (content != null) _w.WriteResource("KVADSCfg.bytes", content);
        Assert.Null(SdkSettings.Read("KVADSCfg", KVEncrypt.utf8.GetBytes("play508vkrtwhx"), "ads"));
        Assert.Single(_w.Warnings.Concat(_w.Infos), l => l.Contains(line));
    }

    [Fact]
    public void Settings_under_another_key_do_not_open()
    {
        _w.WriteResource("KVADSCfg.bytes", KVEncrypt.Encrypt("""{"loadDelay":0}""", "another-key"));
        Assert.Null(SdkSettings.Read("KVADSCfg", KVEncrypt.utf8.GetBytes("play508vkrtwhx"), "ads"));
        _w.WriteResource("KVADSCfg.bytes", KVEncrypt.Encrypt("""{"loadDelay":0}""", "play508vkrtwhx"));
        Resources.ClearCache();
        Assert.Equal("""{"loadDelay":0}""", SdkSettings.Read("KVADSCfg", KVEncrypt.utf8.GetBytes("play508vkrtwhx"), "ads"));
    }
}
