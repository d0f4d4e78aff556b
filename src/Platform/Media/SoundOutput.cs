namespace Vantle.Platform.Media;

/// <summary>
/// Whether the machine has a sound card to play through. Without one, libVLC's audio output
/// would try every device in turn for each clip and fill the log with the sound system's
/// complaints; players are then told to keep quiet instead.
/// </summary>
public static class SoundOutput
{
    /// <summary>True where sound can be heard: any system but Linux, or a Linux with a sound card.</summary>
    public static bool Present { get; } = !OperatingSystem.IsLinux() || HasLinuxSoundCard();

    /// <summary>libVLC's options for its audio: none when it is not wanted or there is nothing to hear it on.</summary>
    public static IEnumerable<string> LibVlcOptions(bool wanted) => wanted && Present ? [] : ["--no-audio"];

    private static bool HasLinuxSoundCard()
    {
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
