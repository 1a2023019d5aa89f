using System.Text.Json.Serialization;
using WordStory.Game.Config;

namespace WordStory.Bench;

/// <summary>The tables benchmark's floor: System.Text.Json's compiled readers for the rows of the nine game tables.</summary>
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
internal sealed partial class TableJson : JsonSerializerContext { }
