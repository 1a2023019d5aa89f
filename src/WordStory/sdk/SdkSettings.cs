using System.Reflection;
using Engine.Assets;
using Engine.Platform;
using WordStory.Core;

namespace WordStory.Sdk;

/// <summary>The application key from the build settings, and the encrypted plugin SDK settings resources it opens.</summary>
public static class SdkSettings
{
    /// <summary>Name of the build setting (assembly metadata) that holds the application key.</summary>
    public const string KeySettingName = "WordStory.ApplicationKey";

    public const string OtherSDKCfgName = "KVOtherSDKCfg";
    public const string AnalyticsCfgName = "KVAnalyticsCfg";
    public const string ADSCfgName = "KVADSCfg";

    /// <summary>The application key; empty (with a log line) when the build has none.</summary>
    public static string ApplicationKey
    {
        get
        {
            var v = typeof(SdkSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == KeySettingName)?.Value;
            if (string.IsNullOrEmpty(v)) Log.Warning($"build setting {KeySettingName} is missing; the SDK settings cannot be read");
            return v ?? "";
        }
    }

    /// <summary>
    /// The decrypted text of a settings resource, or null when it is not shipped or cannot be
    /// decrypted with the key; either way one log line names the family that stays off.
    /// </summary>
    public static string? Read(string name, byte[] key, string family)
    {
        if (!Resources.Exists(name))
        {
            Log.Info($"SDK settings \"{name}\" are not shipped; {family} stay off");
            return null;
        }
        var asset = Resources.Load<TextAsset>(name);
        string? text = asset == null || asset.Bytes.Length == 0 ? null : KVEncrypt.DecryptToString(asset.Bytes, key);
        if (text == null) Log.Warning($"SDK settings \"{name}\" cannot be decrypted with the application key; {family} stay off");
        return text;
    }
}
