using Raylib_cs;

namespace Tamsel.Platform.Desktop;

/// <summary>
/// Sound cues through the window library's audio: each cue a WAV file in the assets' sounds
/// folder, loaded the first time it plays; the audio device is opened with the first cue, so a
/// window that plays none opens none. Where there is no audio device the window plays on
/// silently, saying so once in the log.
/// </summary>
internal sealed class DesktopSound : ISoundService, IDisposable
{
    private readonly string folder;
    private readonly Dictionary<string, Sound?> loaded = new();
    private bool opened, ready;

    public DesktopSound(string assetsFolder) => folder = Path.Combine(assetsFolder, "sounds");

    private void open()
    {
        opened = true;
        // where there is plainly no way to play a sound (no sound card, no sound server: a CI
        // machine, a container) the audio library is not asked, so it prints nothing of its own
        if (hasAudioOutput())
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        if (!ready) Log.write("Sound: no audio device here; the game runs silent");
    }

    /// <summary>On Linux: a sound card's playback device, or a sound server's socket for this user. Elsewhere the library is asked.</summary>
    private static bool hasAudioOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void play(string cue)
    {
        if (!opened) open();
        if (!ready) return;
        if (!loaded.TryGetValue(cue, out Sound? sound))
        {
            string file = Path.Combine(folder, cue + ".wav");
            sound = File.Exists(file) ? Raylib.LoadSound(file) : null;
            if (sound == null) Log.write($"Sound: no cue {cue} in {folder}");
            loaded[cue] = sound;
        }
        if (sound is { } s) Raylib.PlaySound(s);
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (Sound? s in loaded.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        Raylib.CloseAudioDevice();
    }
}
