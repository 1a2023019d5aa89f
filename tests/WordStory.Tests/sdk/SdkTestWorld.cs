using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;

namespace WordStory.Tests.Sdk;

/// <summary>A fresh start of the process state, with resource and data folders of its own and the desktop SDK registered, for one test; collects warnings.</summary>
public sealed class SdkTestWorld : IDisposable
{
    public World World { get; }
    public string Dir { get; }
    public string ResourceDir => Path.Combine(Dir, "Resources");
    public string DataDir => Path.Combine(Dir, "data");
    public List<string> Warnings { get; } = new();
    public List<string> Infos { get; } = new();

    public SdkTestWorld(string channel = "default")
    {
        ProcessState.ResetAll();
        World = World.Current;
        // addresses are only logged, never opened, in tests
        Application.SystemLanguage = "en-US";
        Application.Platform = RuntimePlatform.Headless;
        Dir = Path.Combine(Path.GetTempPath(), "ws-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourceDir);
        Directory.CreateDirectory(DataDir);
        Resources.Root = ResourceDir;
        Application.PersistentDataPath = DataDir;
        World.SceneLoader = (name, _) => Engine.Serialization.DataFile.LoadScene(name, World);
        Log.Message += OnLog;
        DesktopSdk.DesktopPlugin.Register(new DesktopSdk.DesktopSdkSettings { Channel = channel, DataDirectory = DataDir });
    }

    private void OnLog(LogLevel level, string text)
    {
        lock (Warnings)
        {
            if (level == LogLevel.Info) Infos.Add(text);
            else Warnings.Add(text);
        }
    }

    public void WriteResource(string relativePath, string content) => WriteResource(relativePath, System.Text.Encoding.UTF8.GetBytes(content));

    public void WriteResource(string relativePath, byte[] content)
    {
        string path = Path.Combine(ResourceDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        Resources.ClearCache();
    }

    public void Frames(int n = 1, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    /// <summary>
    /// Runs frames until the condition holds (SDK callbacks arrive from another thread): at least
    /// <paramref name="maxFrames"/> frames and 5 s of real time, so a busy machine's slow thread still gets through.
    /// </summary>
    public bool FramesUntil(Func<bool> done, int maxFrames = 300)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames || clock.Elapsed < TimeSpan.FromSeconds(5); i++)
        {
            if (done()) return true;
            Thread.Sleep(2);
            World.Step();
        }
        return done();
    }

    /// <summary>A press and release at a point, one frame each.</summary>
    public void Click(Vector2 p)
    {
        var f = new InputFrame { MousePosition = p, MouseLeft = true };
        Input.NextFrame(f, World.Time.RealTime);
        World.Step();
        f.MouseLeft = false;
        Input.NextFrame(f, World.Time.RealTime);
        World.Step();
    }

    public void Dispose()
    {
        Log.Message -= OnLog;
        ProcessState.ResetAll();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
