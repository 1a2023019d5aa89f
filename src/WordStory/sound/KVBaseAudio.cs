using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Sound;

namespace WordStory.Sound;

/// <summary>One playing sound or the music: a wrapper around one audio player on the manager's audio root.</summary>
public class KVBaseAudio
{
    private const string AudioFolder = "Audio/";

    public KVBaseAudio? Next;
    public KVBaseAudio? Prev;

    internal AudioPlayer? m_AudioSource;
    /// <summary>The clip loaded from <see cref="m_file"/>; none when the clip was given as an object.</summary>
    internal AudioClip? m_asset;
    internal string m_file = "";
    internal string m_name = "";
    internal bool m_isDelete;

    public string File => m_file;
    public string Name => m_name;

    public static KVBaseAudio CreateBGMusic(string file)
    {
        var s = new KVBaseAudio();
        s.Init(file, true, false);
        return s;
    }

    public static void ChangeBGMusic(KVBaseAudio sound, string file) => sound.Init(file, true, false);

    public static KVBaseAudio CreateBGSound(string file, bool loop, bool playOnAwake)
    {
        var s = new KVBaseAudio();
        s.Init(file, loop, playOnAwake);
        return s;
    }

    public static KVBaseAudio CreateBGSound(AudioClip clip, string file, bool loop, bool playOnAwake)
    {
        var s = new KVBaseAudio();
        s.Init(clip, file, loop, playOnAwake);
        return s;
    }

    public void Init(string file, bool loop, bool playOnAwake)
    {
        var clip = LoadClip(file);
        Setup(clip, file, loop, playOnAwake);
        m_asset = clip;
    }

    public void Init(AudioClip clip, string file, bool loop, bool playOnAwake)
    {
        Setup(clip, file, loop, playOnAwake);
        m_asset = null;
    }

    public void Play() => m_AudioSource?.Play();

    public void Stop() => m_AudioSource?.Stop();

    /// <summary>The player's volume 0…1; writing does nothing without a player.</summary>
    public float Volume
    {
        get => m_AudioSource?.Volume ?? 0f;
        set { if (m_AudioSource != null) m_AudioSource.Volume = value; }
    }

    /// <summary>Due for removal: a looping sound once stopped by the manager, any other once it is not playing.</summary>
    public bool IsDelete
    {
        get
        {
            if (m_AudioSource != null && m_AudioSource.Loop && m_isDelete) return true;
            return m_AudioSource == null || !m_AudioSource.IsPlaying;
        }
    }

    public void Destroy()
    {
        if (m_AudioSource != null)
        {
            m_AudioSource.Stop();
            SceneObject.Destroy(m_AudioSource);
        }
        Next = null;
        Prev = null;
        m_AudioSource = null;
        m_asset = null;
    }

    /// <summary>
    /// The clip at a resource path; a path that names nothing is also looked for under "Audio/"
    /// ("bgm" finds "Audio/bgm"). A missing clip is logged once by the loader and gives null.
    /// </summary>
    internal static AudioClip? LoadClip(string file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        if (!Resources.Exists(file) && !file.StartsWith(AudioFolder, StringComparison.Ordinal) && Resources.Exists(AudioFolder + file))
            return Resources.Load<AudioClip>(AudioFolder + file);
        return Resources.Load<AudioClip>(file);
    }

    private void Setup(AudioClip? clip, string file, bool loop, bool playOnAwake)
    {
        if (m_AudioSource == null || m_AudioSource.IsDestroyed)
        {
            var manager = KVAudioManager.SP;
            if (manager == null || manager.AudioRoot.IsDestroyed)
            {
                Log.Warning($"audio: no audio manager; \"{(clip?.Name ?? file)}\" not played");
                m_AudioSource = null;
            }
            else m_AudioSource = manager.AudioRoot.AddComponent<AudioPlayer>();
        }
        m_file = file ?? "";
        if (m_AudioSource != null)
        {
            m_AudioSource.Loop = loop;
            m_AudioSource.PlayOnAwake = playOnAwake;
            m_AudioSource.Clip = clip;
        }
        m_name = clip?.Name ?? "";
    }
}
