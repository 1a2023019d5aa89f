/*
 * Checks the two text rules for launch values, language codes and channel names, on both sides of
 * their limits.
 */
namespace WordStory.Tests;

public class LaunchCheckTests
{
    /// <summary>
    /// Each text is put to both rules, since they differ: "store.b" is a channel but no language.
    /// The rows bracket the lengths: a last part of eight characters (12345678) passes as a
    /// language and one of nine fails, while "en\n" guards against a pattern whose end anchor lets
    /// a final line break through.
    /// </summary>
    [Theory]
    [InlineData("en", true, true)]
    [InlineData("zh-CN", true, true)]
    [InlineData("zh_Hant_TW", true, true)]
    [InlineData("EN-us", true, true)]
    [InlineData("fil-PH-12345678", true, true)]
    [InlineData("e", false, true)]
    [InlineData("engl", false, true)]
    [InlineData("en-", false, true)]
    [InlineData("en-C", false, true)]
    [InlineData("en-123456789", false, true)]
    [InlineData("en--US", false, true)]
    [InlineData("store.b", false, true)]
    [InlineData("en;rm -rf", false, false)]
    [InlineData("", false, false)]
    [InlineData("en\n", false, false)]
    [InlineData(" en", false, false)]
    [InlineData("../../etc", false, false)]
    [InlineData("en-ü", false, false)]
    [InlineData("ｅｎ", false, false)]
    [InlineData("a/b", false, false)]
    public void Language_codes_and_channel_names(string text, bool language, bool channel)
    {
        Assert.Equal(language, LaunchOptions.IsLanguageCode(text));
        Assert.Equal(channel, LaunchOptions.IsChannelName(text));
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public void Channel_names_are_at_most_64_characters(int length, bool accepted)
        => Assert.Equal(accepted, LaunchOptions.IsChannelName(new string('a', length)));
}
