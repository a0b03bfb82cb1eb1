using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether this machine can have a sound device, asked before OpenAL loads. On Linux without any (no
/// sound card under /dev/snd, no sound server, no ALSA configuration), OpenAL's ALSA backend would fill
/// the console with the sound library's own complaints; instead OpenAL is pointed at its silent null
/// backend, in case anything loads it, and the game warns once in its own words. A driver choice made in
/// ALSOFT_DRIVERS is left alone.
/// </summary>
static class SoundDevices
{
    /// <summary>Null when a device may exist, else why there is none.</summary>
    public static string? Missing { get; private set; }

    static bool checkedOnce;

    /// <summary>Call before anything touches audio; later calls do nothing.</summary>
    public static void Check()
    {
        if (checkedOnce) return;
        checkedOnce = true;
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") is { Length: > 0 }) return;
        if (MayHaveDevice()) return;
        Missing = "no sound card, sound server or ALSA configuration on this machine";
        SetNativeEnvironment("ALSOFT_DRIVERS", "null");
    }

    static bool MayHaveDevice()
    {
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*").Any()) return true;
            if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
            if (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } run
                && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))))
                return true;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return File.Exists("/etc/asound.conf") || File.Exists(Path.Combine(home, ".asoundrc"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // cannot tell: let OpenAL find out
        }
    }

    // .NET keeps its own copy of the environment on Unix; native libraries read the C library's.
    // The strings go as NUL-terminated UTF-8 bytes.
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int setenv(byte[] name, byte[] value, int overwrite);

    static byte[] CString(string s) => System.Text.Encoding.UTF8.GetBytes(s + "\0");

    static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        try
        {
            if (setenv(CString(name), CString(value), 1) != 0) Log.Warning("Could not hand {0} to the sound library", name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
