/*
 * Pins down how a device language tag becomes the game's text code, first on the mapping alone and
 * then through the static application setting that feeds it.
 */
using WordStory.Escape;

namespace WordStory.Tests.Escape;

public class PDHelpUtilsTests
{
    /// <summary>
    /// Chinese without a region or script counts as zh-cn, Taiwan as zh-hk; Japanese yields jp, not
    /// ja, and French, empty and null tags fall back to en.
    /// </summary>
    [Theory]
    [InlineData("zh", "zh-cn")]
    [InlineData("zh-CN", "zh-cn")]
    [InlineData("zh-Hans-SG", "zh-cn")]
    [InlineData("zh-TW", "zh-hk")]
    [InlineData("zh-Hant", "zh-hk")]
    [InlineData("zh-CHT", "zh-hk")]    // the older names of the two scripts
    [InlineData("zh-CHS", "zh-cn")]
    [InlineData("zh_HK", "zh-hk")]
    [InlineData("ja-JP", "jp")]
    [InlineData("ko", "ko")]
    [InlineData("en-GB", "en")]
    [InlineData("fr-FR", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    public void Device_language_maps_to_text_code(string? device, string code)
        => Assert.Equal(code, PDHelpUtils.LanguageCode(device));

    [Fact]
    public void System_language_follows_the_application_setting()
    {
        // The setting is static, so it is put back even when an assert fails.
        string before = Engine.Platform.Application.SystemLanguage;
        try
        {
            Engine.Platform.Application.SystemLanguage = "ja";
            Assert.Equal("jp", PDHelpUtils.SystemLanguage);
            Engine.Platform.Application.SystemLanguage = "zh-TW";
            Assert.Equal("zh-hk", PDHelpUtils.SystemLanguage);
        }
        finally { Engine.Platform.Application.SystemLanguage = before; }
    }
}
