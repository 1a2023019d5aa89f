using System.Text.Json.Serialization;
using WordStory.Escape;
using WordStory.Sdk;

namespace WordStory.Game.Config;

/// <summary>
/// Reading code for the rows of every table, made at compile time: a start reads the tables
/// without building readers by reflection first.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(List<LevelVo>))]
[JsonSerializable(typeof(List<TipVo>))]
[JsonSerializable(typeof(List<AnswerVo>))]
[JsonSerializable(typeof(List<SayTextVo>))]
[JsonSerializable(typeof(List<SayVo>))]
[JsonSerializable(typeof(List<ChapterVo>))]
[JsonSerializable(typeof(List<LevelChapterVo>))]
[JsonSerializable(typeof(List<WelcomeVoCfg>))]
[JsonSerializable(typeof(List<SignVoCfg>))]
[JsonSerializable(typeof(List<UITextVo>))]
[JsonSerializable(typeof(List<BagItemVo>))]
[JsonSerializable(typeof(List<BagItemCombineVo>))]
[JsonSerializable(typeof(List<ChannelInfoVo>))]
[JsonSerializable(typeof(List<ChannerlPlatformVo>))]
internal sealed partial class TableJson : JsonSerializerContext { }
