using Engine.Core;
using Engine.Sound;

namespace WordStory.Sound;

/// <summary>
/// Plays one background music track and any number of sounds, with a music volume and a sound
/// volume (0…100 each). Looping sounds are kept by name so they can be stopped; one-shots are
/// fire-and-forget. Finished and stopped sounds are removed by <see cref="Update"/>, once a frame.
/// </summary>
public class KVAudioManager
{
    /// <summary>The one manager, set by the director at start-up.</summary>
    public static KVAudioManager SP { get; internal set; } = null!;

    /// <summary>The background music; made by the first <see cref="PlayMusic"/>, reused for every later track.</summary>
    internal KVBaseAudio? m_music;

    /// <summary>Looping sounds now playing, by sound name.</summary>
    internal readonly Dictionary<string, KVBaseAudio> m_soundDic;

    internal readonly SceneObject m_audioRoot;
    internal int m_musicVolume;
    internal int m_soundVolume;

    /// <summary>Newest first: every sound started by <c>PlaySound</c>, looping or not.</summary>
    internal KVBaseAudio? m_lists;

    internal KVAudioManager(SceneObject audioRoot)
    {
        m_audioRoot = audioRoot ?? throw new ArgumentNullException(nameof(audioRoot));
        m_soundDic = new Dictionary<string, KVBaseAudio>(16);
        m_musicVolume = 100;
        m_soundVolume = 100;
    }

    internal SceneObject AudioRoot => m_audioRoot;

    /// <summary>Music volume 0…100.</summary>
    public int MusicVolume
    {
        get => m_musicVolume;
        set
        {
            value = Math.Clamp(value, 0, 100);
            if (value == m_musicVolume) return;
            m_musicVolume = value;
            if (m_music != null) m_music.Volume = value * 0.01f;
        }
    }

    /// <summary>Sound volume 0…100; reaches the looping sounds at once, one-shots from their next start.</summary>
    public int SoundVolume
    {
        get => m_soundVolume;
        set
        {
            value = Math.Clamp(value, 0, 100);
            if (value == m_soundVolume) return;
            m_soundVolume = value;
            foreach (var s in m_soundDic.Values) s.Volume = value * 0.01f;
        }
    }

    /// <summary>Plays a track looping from its start, unless it is the current track (playing or stopped).</summary>
    public void PlayMusic(string file)
    {
        if (string.IsNullOrEmpty(file)) return;
        if (m_music != null && m_music.File == file) return;
        if (KVBaseAudio.LoadClip(file) == null) return; // the loader has said what is missing
        if (m_music == null) m_music = KVBaseAudio.CreateBGMusic(file);
        else KVBaseAudio.ChangeBGMusic(m_music, file);
        m_music.Volume = m_musicVolume * 0.01f;
        m_music.Play();
    }

    /// <summary>Stops the music when it is this track; the music object stays for the next track.</summary>
    public void StopMusic(string file)
    {
        if (string.IsNullOrEmpty(file) || m_music == null) return;
        if (m_music.File == file) m_music.Stop();
    }

    public void PlaySound(string file, bool loop)
    {
        if (string.IsNullOrEmpty(file)) return;
        string name = SoundName(file);
        if (loop && m_soundDic.ContainsKey(name)) return;
        if (!loop && m_soundVolume == 0) return;
        if (KVBaseAudio.LoadClip(file) == null) return;
        var sound = KVBaseAudio.CreateBGSound(file, loop, false);
        if (loop) m_soundDic[name] = sound;
        Start(sound);
    }

    public void PlaySound(AudioClip? clip, bool loop)
    {
        if (clip == null) return;
        string name = clip.Name;
        if (loop && m_soundDic.ContainsKey(name)) return;
        if (!loop && m_soundVolume == 0) return;
        var sound = KVBaseAudio.CreateBGSound(clip, "", loop, false);
        if (loop) m_soundDic[name] = sound;
        Start(sound);
    }

    /// <summary>Stops the looping sound of that name (one-shots cannot be stopped).</summary>
    public void StopSound(string file)
    {
        if (string.IsNullOrEmpty(file)) return;
        StopByName(SoundName(file));
    }

    public void StopSound(AudioClip? clip)
    {
        if (clip == null) return;
        StopByName(clip.Name);
    }

    /// <summary>Stops every looping sound; one-shots play to their end.</summary>
    public void StopAllSound()
    {
        foreach (var s in m_soundDic.Values)
        {
            s.Stop();
            s.m_isDelete = true;
        }
        m_soundDic.Clear();
    }

    /// <summary>Once a frame: removes and destroys every sound that finished or was stopped, newest first.</summary>
    internal void Update()
    {
        var node = m_lists;
        while (node != null)
        {
            var next = node.Next;
            if (node.IsDelete)
            {
                if (node == m_lists)
                {
                    m_lists = next;
                    if (next != null) next.Prev = null;
                }
                else
                {
                    node.Prev!.Next = next;
                    if (next != null) next.Prev = node.Prev;
                }
                node.Destroy();
            }
            node = next;
        }
    }

    /// <summary>The name a path is known by: the part after its last "/".</summary>
    internal static string SoundName(string file)
    {
        int i = file.LastIndexOf('/');
        return i < 0 ? file : file[(i + 1)..];
    }

    private void Start(KVBaseAudio sound)
    {
        // the volume goes first, so a quiet sound never starts loud
        sound.Volume = m_soundVolume * 0.01f;
        sound.Play();
        sound.Next = m_lists;
        if (m_lists != null) m_lists.Prev = sound;
        m_lists = sound;
    }

    private void StopByName(string name)
    {
        if (!m_soundDic.TryGetValue(name, out var s)) return;
        s.Stop();
        s.m_isDelete = true;
        m_soundDic.Remove(name);
    }
}
