using System.Text.Json.Serialization;

namespace WordStory.Escape;

/// <summary>Reading and writing code for the user data, made at compile time (no reflection at start).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(UserData))]
internal sealed partial class UserDataJson : JsonSerializerContext { }
