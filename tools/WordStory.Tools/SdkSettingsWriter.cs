using WordStory.Core;
using WordStory.Sdk;

namespace WordStory.Tools;

/// <summary>Writes the shipped plugin SDK settings from their plain sources under tools/sdk-settings.</summary>
public static class SdkSettingsWriter
{
    public static readonly string[] Names = { SdkSettings.ADSCfgName, SdkSettings.AnalyticsCfgName, SdkSettings.OtherSDKCfgName };

    /// <summary>Encrypts each source with the build's application key; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string repository)
    {
        string key = SdkSettings.ApplicationKey;
        if (key.Length == 0) throw new ToolException($"the build has no {SdkSettings.KeySettingName}");
        var written = new List<string>();
        foreach (var name in Names)
        {
            string source = Path.Combine(repository, "tools", "sdk-settings", name + ".json");
            if (!File.Exists(source)) throw new ToolException($"{source} does not exist");
            string shipped = Path.Combine(repository, "src", "WordStory", "Resources", name + ".bytes");
            File.WriteAllBytes(shipped, KVEncrypt.Encrypt(File.ReadAllText(source), key));
            written.Add(shipped);
        }
        return written;
    }

    /// <summary>The nearest folder at or above the current one that holds WordStory.sln.</summary>
    public static string FindRepository()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "WordStory.sln"))) return dir.FullName;
        throw new ToolException("no WordStory.sln in this folder or above it; name the repository root");
    }
}
