namespace Engine.Raylib;

/// <summary>
/// Whether opening an audio device can succeed. On Linux with no sound card, no sound server and no ALSA
/// configuration of the user's own, opening one only fails after the sound library has printed dozens of lines to
/// stderr, so the caller stays silent instead. Anything that might route sound elsewhere counts as available.
/// </summary>
public static class AudioDeviceCheck
{
    public static bool IsLikelyAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (HasSoundCard() || HasSoundServer() || HasOwnAlsaConfig()) return true;
        reason = "no sound card, sound server or ALSA configuration";
        return false;
    }

    private static bool HasSoundCard()
    {
        try
        {
            if (!File.Exists("/proc/asound/cards")) return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
            var text = File.ReadAllText("/proc/asound/cards");
            return text.Trim().Length > 0 && !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static bool HasSoundServer()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("JACK_DEFAULT_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return false;
        return File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"));
    }

    private static bool HasOwnAlsaConfig()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return true;
        if (File.Exists("/etc/asound.conf")) return true;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return !string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc"));
    }
}
