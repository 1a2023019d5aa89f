using Engine.Core;
using Engine.Sound;
using Engine.Tests.Sound;
using WordStory.Sound;

namespace WordStory.Tests.Sound;

/// <summary>A fresh world with an audio manager on a persistent root, clips in a temp Resources folder.</summary>
internal sealed class AudioFixture : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public AudioFixture()
    {
        Res = new TempResources();
        Root = new SceneObject("KVDirectorGo") { Hidden = true };
        Root.MarkPersistent();
        Manager = new KVAudioManager(Root);
        KVAudioManager.SP = Manager;
        Res.WriteWav("Audio/bgm.wav", 3f);
        Res.WriteWav("Audio/theme.wav", 3f);
        Res.WriteWav("a/door.wav", 1f);
        Res.WriteWav("b/door.wav", 1f);
        Res.WriteWav("c/door.wav", 1f);
        Res.WriteWav("Audio/short.wav", 0.1f);
        Res.WriteWav("Audio/mid.wav", 0.5f);
        Res.WriteWav("Audio/long.wav", 1f);
    }

    public TempResources Res { get; }
    public SceneObject Root { get; }
    public KVAudioManager Manager { get; }

    /// <summary>Players still alive on the audio root.</summary>
    public List<AudioPlayer> Players => Root.GetComponents<AudioPlayer>();

    /// <summary>One frame, with the manager's clean-up where the director runs it.</summary>
    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            var w = World.Current;
            w.BeginFrame(Frame);
            w.Update();
            Manager.Update();
            w.EndFrame();
        }
    }

    /// <summary>Sound names of the manager's list, head first.</summary>
    public List<string> ListNames()
    {
        var names = new List<string>();
        for (var n = Manager.m_lists; n != null; n = n.Next) names.Add(n.Name);
        return names;
    }

    public void Dispose()
    {
        KVAudioManager.SP = null!;
        Res.Dispose();
    }
}
