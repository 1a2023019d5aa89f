using WordStory.Game.Config;

namespace WordStory.Tests.Game;

public class ConfigRecordTests
{
    private static Dictionary<string, string> Texts(params string[] pairs)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i < pairs.Length; i += 2) d[pairs[i]] = pairs[i + 1];
        return d;
    }

    // kind: which record's fallback; row: the LangTxt as key,value pairs separated by '|'
    [Theory]
    [InlineData("say", "en", "zh-cn|中文|en|", "中文")]          // empty text counts as missing, falls to zh-cn
    [InlineData("say", "jp", "zh-cn|中文|en|English", "中文")]   // missing key falls to zh-cn
    [InlineData("say", "en", "zh-cn|中文|en|English", "English")]
    [InlineData("tip", "en", "zh-cn|中文|en|", "")]               // an existing empty text is returned
    [InlineData("tip", "ko", "zh-cn|中文|en|English", "English")] // missing key falls to en
    [InlineData("tip", "ko", "zh-cn|中文|en|", "")]               // the fallback's empty text is returned too
    [InlineData("answer", "ko", "zh-cn|中文|en|English", "English")]
    [InlineData("answer", "zh-cn", "zh-cn||en|English", "")]
    [InlineData("answer", "jp", "zh-cn|中文|en|", "")]
    [InlineData("sign", "ko", "zh-cn|中文|en|English", "English")] // missing key: en
    [InlineData("sign", "ko", "zh-cn|中文|en|English|ko|", "中文")] // empty text: zh-cn
    [InlineData("sign", "ko", "zh-cn|中文|en|English|ko|한국어", "한국어")]
    [InlineData("say", "en", "jp|日本語", "日本語")]                // row without its fallback: any text it has
    [InlineData("tip", "ko", "", "")]
    public void GetLang_uses_the_fallback_of_its_table(string kind, string lang, string row, string expected)
    {
        var texts = row.Length == 0 ? new Dictionary<string, string>() : Texts(row.Split('|'));
        string got = kind switch
        {
            "say" => new SayTextVo { LangTxt = texts }.GetLang(lang),
            "tip" => new TipVo { LangTxt = texts }.GetLang(lang),
            "answer" => new AnswerVo { LangTxt = texts }.GetLang(lang),
            _ => new SignVoCfg { LangTxt = texts }.GetLang(lang),
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void GetLang_survives_a_row_without_texts()
    {
        Assert.Equal("", new SayTextVo { LangTxt = null! }.GetLang("en"));
        Assert.Equal("", new SignVoCfg { LangTxt = null! }.GetLang("en"));
    }

    [Theory]
    [InlineData(new[] { 7 }, 0, 7)]
    [InlineData(new[] { 7 }, 3, 7)]          // one element serves every entry
    [InlineData(new[] { 7, 8, 9 }, 1, 8)]
    [InlineData(new[] { 7, 8 }, 2, -1)]      // too short: no such line
    [InlineData(new int[0], 0, -1)]
    public void Lose_text_of_an_entry(int[] loseText, int entry, int expected)
        => Assert.Equal(expected, new ChapterVo { ChapterID = "s1", LoseText = loseText }.GetLoseText(entry));

    [Fact]
    public void Level_clone_is_an_independent_copy()
    {
        var a = new LevelVo { ID = "s1", Path = "Level1", Order = 4, AnswerID = 9, NextID = "s2", LockType = 1, Img = "Img/a" };
        var b = a.Clone();
        a.ID = "x"; a.Order = 0; a.NextID = "";
        Assert.Equal(("s1", "Level1", 4, 9, "s2", 1, "Img/a"), (b.ID, b.Path, b.Order, b.AnswerID, b.NextID, b.LockType, b.Img));
    }
}
