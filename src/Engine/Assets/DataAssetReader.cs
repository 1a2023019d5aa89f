using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Reads a settings record from its JSON data file.</summary>
internal static class DataAssetReader
{
    public static object? Read(Type type, string json, string path)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Warning($"data file \"{path}\" is not valid JSON: {e.Message}");
            return null;
        }
        if (node is not JsonObject obj)
        {
            Log.Warning($"data file \"{path}\" must hold one JSON object");
            return null;
        }
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.ResourcePath = path;
        FieldReader.Apply(asset, obj, new ReadContext(path, type.Name));
        return asset;
    }
}
