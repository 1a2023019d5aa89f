using Engine.Assets;
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests;

/// <summary>A fresh start of the process state, with a resource folder of its own, for one test; collects warnings.</summary>
public sealed class TestWorld : IDisposable
{
    public World World { get; }
    public string ResourceDir { get; }
    public List<string> Warnings { get; } = new();

    public TestWorld()
    {
        ProcessState.ResetAll();
        World = World.Current;
        ResourceDir = Path.Combine(Path.GetTempPath(), "ws-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourceDir);
        Resources.Root = ResourceDir;
        World.SceneLoader = (name, _) => Engine.Serialization.DataFile.LoadScene(name, World);
        // data files in tests name the test assembly's components, whichever test runs first
        Engine.Serialization.ComponentRegistry.RegisterAssembly(typeof(TestWorld).Assembly);
        Log.Message += OnLog;
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info) Warnings.Add(text);
    }

    /// <summary>Writes a file under the temporary Resources folder.</summary>
    public void WriteResource(string relativePath, string content)
    {
        string path = Path.Combine(ResourceDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        Resources.ClearCache();
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) World.Step();
    }

    public void Dispose()
    {
        Log.Message -= OnLog;
        ProcessState.ResetAll();
        try { Directory.Delete(ResourceDir, true); } catch (IOException) { }
    }
}
