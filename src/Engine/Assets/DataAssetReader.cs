/*
 * Parses JSON text, creates the requested record and lets FieldReader fill it from the object's
 * members; text that does not parse, or whose root is not an object, gives null.
 */
using System.Text.Json.Nodes;
using Engine.Platform;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>Reads a settings record from its JSON data file.</summary>
internal static class DataAssetReader
{
    public static object? Read(Type type, string json, string path, string extension = ".json")
    {
        string file = path + extension;
        if (!Serialization.DataJson.TryParse(json, file, out var node)) return null;
        if (node is not JsonObject obj)
        {
            Log.Warning($"data file {file} must hold one JSON object");
            return null;
        }
        // Needs a type derived from DataAsset with a parameterless constructor, which may be
        // non-public.
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.ResourcePath = path;
        FieldReader.Apply(asset, obj, new ReadContext(file, ""));
        return asset;
    }
}
