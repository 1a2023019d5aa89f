/*
 * Maps row types of the game's tables to hand-written lists of JSON columns. For picks the list by
 * exact type. Each list pairs a factory for an empty row with setters, and a setter casts the row
 * it is handed to that same type, reads one value and stores it in one member. The lists are
 * static and shared, so each lookup for a type gives the same instance. A member with no column
 * here is not filled on this path and keeps the value its row class gave it, so a new member needs
 * a new column.
 */
using System.Text.Json;
using Engine.Core;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Sdk;
using static WordStory.Core.TableRowReader;

namespace WordStory.Game.Config;

/// <summary>
/// The columns of the game's own row types, written out so that their tables are read without
/// building readers at run time; any other row type goes to the serializer.
/// </summary>
internal static class TableColumnsOf
{
    /// <summary>The columns of a row type, or null when it has none written here.</summary>
    public static TableColumns? For(Type row)
    {
        // Types are compared exactly, so a class derived from a listed row type would not match.
        // The fourteen types tested here are the same ones that TableJson declares, and a new
        // table row type has to be considered in both places.
        if (row == typeof(LevelVo)) return Level;
        if (row == typeof(TipVo)) return Tip;
        if (row == typeof(AnswerVo)) return Answer;
        if (row == typeof(SayTextVo)) return SayText;
        if (row == typeof(SayVo)) return Say;
        if (row == typeof(ChapterVo)) return Chapter;
        if (row == typeof(LevelChapterVo)) return LevelChapter;
        if (row == typeof(WelcomeVoCfg)) return Welcome;
        if (row == typeof(SignVoCfg)) return Sign;
        if (row == typeof(UITextVo)) return UIText;
        if (row == typeof(ChannerlPlatformVo)) return Platform;
        if (row == typeof(ChannelInfoVo)) return ChannelInfo;
        if (row == typeof(BagItemVo)) return BagItem;
        if (row == typeof(BagItemCombineVo)) return BagItemCombine;
        // Null is a normal answer, not a failure: it tells the caller to use the serializer for
        // this row type.
        return null;
    }

    /// <summary>
    /// Copies the UTF-8 name into an array because a span cannot be kept in an object on the heap.
    /// The copies are made once, when the static fields below are initialised. The setter takes the
    /// reader by ref since Utf8JsonReader is a struct: reading from a copy would leave the caller's
    /// position behind the value.
    /// </summary>
    private static TableField F(ReadOnlySpan<byte> name, TableField.Setter set) => new(name.ToArray(), set);

    /// <summary>
    /// ID and NextID are text, while AnswerID is a number, the one AnswerPanelCtrl uses to fetch
    /// the answer pages. The exclamation mark after Text, Map, Ints and Texts only quiets the
    /// compiler: a null from the reader would be stored and replace the member's default.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns Level = new(() => new LevelVo(),
        F("ID"u8, static (object r, ref Utf8JsonReader j) => ((LevelVo)r).ID = Text(ref j)!),
        F("Path"u8, static (object r, ref Utf8JsonReader j) => ((LevelVo)r).Path = Text(ref j)!),
        F("Order"u8, static (object r, ref Utf8JsonReader j) => ((LevelVo)r).Order = Int(ref j)),
        F("AnswerID"u8, static (object r, ref Utf8JsonReader j) => ((LevelVo)r).AnswerID = Int(ref j)),
        F("NextID"u8, static (object r, ref Utf8JsonReader j) => ((LevelVo)r).NextID = Text(ref j)!),
        F("LockType"u8, static (object r, ref Utf8JsonReader j) => ((LevelVo)r).LockType = Int(ref j)),
        F("Img"u8, static (object r, ref Utf8JsonReader j) => ((LevelVo)r).Img = Text(ref j)!),
        F("LangTxt"u8, static (object r, ref Utf8JsonReader j) => ((LevelVo)r).LangTxt = Map(ref j)!));

    /// <summary>
    /// LevelID is the table key through GetKey1. A row without a LangTxt column keeps the empty
    /// dictionary made by its field initialiser.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns Tip = new(() => new TipVo(),
        F("LevelID"u8, static (object r, ref Utf8JsonReader j) => ((TipVo)r).LevelID = Int(ref j)),
        F("LangTxt"u8, static (object r, ref Utf8JsonReader j) => ((TipVo)r).LangTxt = Map(ref j)!));

    /// <summary>
    /// TipImg holds a resource path that AnswerPanelCtrl loads when it shows the page; an empty
    /// path there clears the picture instead of loading one.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns Answer = new(() => new AnswerVo(),
        F("LevelID"u8, static (object r, ref Utf8JsonReader j) => ((AnswerVo)r).LevelID = Int(ref j)),
        F("TipImg"u8, static (object r, ref Utf8JsonReader j) => ((AnswerVo)r).TipImg = Text(ref j)!),
        F("LangTxt"u8, static (object r, ref Utf8JsonReader j) => ((AnswerVo)r).LangTxt = Map(ref j)!));

    /// <summary>
    /// A row without Color keeps the empty string, which counts as black, so only lines in another
    /// colour need the column.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns SayText = new(() => new SayTextVo(),
        F("SayID"u8, static (object r, ref Utf8JsonReader j) => ((SayTextVo)r).SayID = Int(ref j)),
        F("Color"u8, static (object r, ref Utf8JsonReader j) => ((SayTextVo)r).Color = Text(ref j)!),
        F("LangTxt"u8, static (object r, ref Utf8JsonReader j) => ((SayTextVo)r).LangTxt = Map(ref j)!));

    /// <summary>
    /// Column names repeat the members' own casing, so point, sayText, nextID, endText and
    /// misleadSayId begin in lower case. The order of sayText matters because its lines are shown
    /// in array order. A row without nextID keeps 0, which ends the dialogue unless a node 0
    /// exists.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns Say = new(() => new SayVo(),
        F("SayID"u8, static (object r, ref Utf8JsonReader j) => ((SayVo)r).SayID = Int(ref j)),
        F("SayType"u8, static (object r, ref Utf8JsonReader j) => ((SayVo)r).SayType = Int(ref j)),
        F("ImgPath"u8, static (object r, ref Utf8JsonReader j) => ((SayVo)r).ImgPath = Text(ref j)!),
        F("point"u8, static (object r, ref Utf8JsonReader j) => ((SayVo)r).point = Int(ref j)),
        F("sayText"u8, static (object r, ref Utf8JsonReader j) => ((SayVo)r).sayText = Ints(ref j)!),
        F("IsAuto"u8, static (object r, ref Utf8JsonReader j) => ((SayVo)r).IsAuto = Bool(ref j)),
        F("IsContinue"u8, static (object r, ref Utf8JsonReader j) => ((SayVo)r).IsContinue = Bool(ref j)),
        F("nextID"u8, static (object r, ref Utf8JsonReader j) => ((SayVo)r).nextID = Int(ref j)),
        F("endText"u8, static (object r, ref Utf8JsonReader j) => ((SayVo)r).endText = Int(ref j)),
        F("misleadSayId"u8, static (object r, ref Utf8JsonReader j) => ((SayVo)r).misleadSayId = Int(ref j)));

    /// <summary>
    /// NextId is spelled with a small d here and holds an array of numbers, unlike the text NextID
    /// of LevelVo and the single number nextID of SayVo. Describe, WinText and LoseText are number
    /// arrays too, whereas WinTexture is an array of texts.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns Chapter = new(() => new ChapterVo(),
        F("ChapterID"u8, static (object r, ref Utf8JsonReader j) => ((ChapterVo)r).ChapterID = Text(ref j)!),
        F("Describe"u8, static (object r, ref Utf8JsonReader j) => ((ChapterVo)r).Describe = Ints(ref j)!),
        F("NextId"u8, static (object r, ref Utf8JsonReader j) => ((ChapterVo)r).NextId = Ints(ref j)!),
        F("WinText"u8, static (object r, ref Utf8JsonReader j) => ((ChapterVo)r).WinText = Ints(ref j)!),
        F("LoseText"u8, static (object r, ref Utf8JsonReader j) => ((ChapterVo)r).LoseText = Ints(ref j)!),
        F("Order"u8, static (object r, ref Utf8JsonReader j) => ((ChapterVo)r).Order = Int(ref j)),
        F("WinTexture"u8, static (object r, ref Utf8JsonReader j) => ((ChapterVo)r).WinTexture = Texts(ref j)!));

    /// <summary>
    /// ChapterID is text, as in ChapterVo, and ContainStage is an array of texts, so numbers in
    /// either would not suit the readers chosen here.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns LevelChapter = new(() => new LevelChapterVo(),
        F("ChapterID"u8, static (object r, ref Utf8JsonReader j) => ((LevelChapterVo)r).ChapterID = Text(ref j)!),
        F("ContainStage"u8, static (object r, ref Utf8JsonReader j) => ((LevelChapterVo)r).ContainStage = Texts(ref j)!),
        F("Img"u8, static (object r, ref Utf8JsonReader j) => ((LevelChapterVo)r).Img = Text(ref j)!));

    /// <summary>
    /// Chapters is stored in the order read, and that order is the card order on the start screen.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns Welcome = new(() => new WelcomeVoCfg(),
        F("ID"u8, static (object r, ref Utf8JsonReader j) => ((WelcomeVoCfg)r).ID = Text(ref j)!),
        F("Chapters"u8, static (object r, ref Utf8JsonReader j) => ((WelcomeVoCfg)r).Chapters = Texts(ref j)!),
        F("Img"u8, static (object r, ref Utf8JsonReader j) => ((WelcomeVoCfg)r).Img = Text(ref j)!));

    /// <summary>
    /// SignVoCfgMgr sorts the loaded days by ID, so the order of rows in the table does not matter.
    /// A row without ID keeps 0 and would sort ahead of day 1.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns Sign = new(() => new SignVoCfg(),
        F("ID"u8, static (object r, ref Utf8JsonReader j) => ((SignVoCfg)r).ID = Int(ref j)),
        F("tlNum"u8, static (object r, ref Utf8JsonReader j) => ((SignVoCfg)r).tlNum = Int(ref j)),
        F("LangTxt"u8, static (object r, ref Utf8JsonReader j) => ((SignVoCfg)r).LangTxt = Map(ref j)!));

    /// <summary>
    /// Key is a text key, so it is read with Text where most other keyed rows with a LangTxt use
    /// Int.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns UIText = new(() => new UITextVo(),
        F("Key"u8, static (object r, ref Utf8JsonReader j) => ((UITextVo)r).Key = Text(ref j)!),
        F("LangTxt"u8, static (object r, ref Utf8JsonReader j) => ((UITextVo)r).LangTxt = Map(ref j)!));

    /// <summary>
    /// The row type's name is spelled ChannerlPlatformVo, and the factory, the casts and the test
    /// in For must agree on it.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns Platform = new(() => new ChannerlPlatformVo(),
        F("Name"u8, static (object r, ref Utf8JsonReader j) => ((ChannerlPlatformVo)r).Name = Text(ref j)!),
        F("ClassName"u8, static (object r, ref Utf8JsonReader j) => ((ChannerlPlatformVo)r).ClassName = Text(ref j)!),
        F("ChannelCfgPath"u8, static (object r, ref Utf8JsonReader j) => ((ChannerlPlatformVo)r).ChannelCfgPath = Text(ref j)!));

    /// <summary>
    /// Others goes through the same Map reader as the LangTxt columns, so it is a set of named
    /// values, while Info is a single text.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns ChannelInfo = new(() => new ChannelInfoVo(),
        F("ID"u8, static (object r, ref Utf8JsonReader j) => ((ChannelInfoVo)r).ID = Int(ref j)),
        F("Type"u8, static (object r, ref Utf8JsonReader j) => ((ChannelInfoVo)r).Type = Int(ref j)),
        F("Info"u8, static (object r, ref Utf8JsonReader j) => ((ChannelInfoVo)r).Info = Text(ref j)!),
        F("Others"u8, static (object r, ref Utf8JsonReader j) => ((ChannelInfoVo)r).Others = Map(ref j)!));

    /// <summary>
    /// Each flag and its companion value, such as IsCanCombine and CombineItemID, are separate
    /// columns set independently; nothing here checks that they agree. Triggers is assigned without
    /// the exclamation mark, unlike the other reference values, so code using it should expect
    /// null.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns BagItem = new(() => new BagItemVo(),
        F("ID"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).ID = Int(ref j)),
        F("IconUrl"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).IconUrl = Text(ref j)!),
        F("IsUse"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).IsUse = Bool(ref j)),
        F("UseTarget"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).UseTarget = Texts(ref j)!),
        F("IsShow"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).IsShow = Bool(ref j)),
        F("ShowUrl"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).ShowUrl = Text(ref j)!),
        F("IsCanCombine"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).IsCanCombine = Bool(ref j)),
        F("CombineItemID"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).CombineItemID = Int(ref j)),
        F("IsCanDecompose"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).IsCanDecompose = Bool(ref j)),
        F("DecomposeItemID"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).DecomposeItemID = Int(ref j)),
        F("IsPile"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).IsPile = Bool(ref j)),
        F("NumPile"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).NumPile = Int(ref j)),
        F("Sound"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).Sound = Text(ref j)!),
        F("CustomPrefab"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).CustomPrefab = Text(ref j)!),
        F("Triggers"u8, static (object r, ref Utf8JsonReader j) => ((BagItemVo)r).Triggers = Texts(ref j)));

    /// <summary>
    /// Items and ItemNums arrive as two separate arrays, and no setter compares their lengths.
    /// </summary>
    [KeptAcrossResets("fixed columns, never written")]
    private static readonly TableColumns BagItemCombine = new(() => new BagItemCombineVo(),
        F("ID"u8, static (object r, ref Utf8JsonReader j) => ((BagItemCombineVo)r).ID = Int(ref j)),
        F("ItemID"u8, static (object r, ref Utf8JsonReader j) => ((BagItemCombineVo)r).ItemID = Int(ref j)),
        F("Items"u8, static (object r, ref Utf8JsonReader j) => ((BagItemCombineVo)r).Items = Ints(ref j)!),
        F("ItemNums"u8, static (object r, ref Utf8JsonReader j) => ((BagItemCombineVo)r).ItemNums = Ints(ref j)!));
}
