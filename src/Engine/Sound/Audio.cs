using Engine.Core;
using Engine.Platform;

namespace Engine.Sound;

/// <summary>
/// The sound output of the process: a real sound device when one opens, otherwise silence that
/// keeps the same timing. The host starts it once per run; tests never open a real device.
/// </summary>
public static class Audio
{
    /// <summary>The device every <see cref="AudioPlayer"/> plays on.</summary>
    public static IAudioDevice Device { get; private set; } = new SilentAudioDevice();

    /// <summary>True when sound can be heard (a real device is open).</summary>
    public static bool IsAudible => Device.IsAudible;

    /// <summary>
    /// Opens the sound device for a run, or silence when <paramref name="wantSound"/> is false or
    /// no device opens. Logs one line saying which.
    /// </summary>
    public static void Start(bool wantSound, string silentReason = "sound switched off")
    {
        CloseDevice();
        if (!wantSound)
        {
            Device = new SilentAudioDevice();
            Log.Info($"audio: silent ({silentReason})");
        }
        else
        {
            var real = OpenSoundDevice(out string why);
            if (real != null)
            {
                Device = real;
                Log.Info($"audio: sound device opened ({real.Name})");
            }
            else
            {
                Device = new SilentAudioDevice();
                Log.Warning($"audio: no sound device opened ({why}); playing silently");
            }
        }
        World.Current.GetSystem<AudioSystem>();
    }

    /// <summary>Plays on a given device from now on (tests and tools); the old one is closed.</summary>
    public static void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, Device)) return;
        CloseDevice();
        Device = device;
    }

    /// <summary>Closes the device and goes back to silence (end of a run, and tests).</summary>
    public static void Shutdown()
    {
        CloseDevice();
        Device = new SilentAudioDevice();
    }

    private static void CloseDevice()
    {
        try { Device.Dispose(); }
        catch (Exception e) { Log.Warning($"audio: closing {Device.Name} failed: {e.Message}"); }
    }

    private static IAudioDevice? OpenSoundDevice(out string why) => Backends.Raylib.RaylibAudioDevice.TryOpen(out why);
}

/// <summary>Ticks the sound device once per frame, after routines and animation.</summary>
public sealed class AudioSystem : IEngineSystem
{
    public int Order => 1000;

    public void Tick(TimeState time)
    {
        try { Audio.Device.Update(time); }
        catch (Exception e) { Log.Error($"audio: device update failed: {e.Message}"); }
    }
}
