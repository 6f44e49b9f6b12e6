namespace Hexapaw.Game.Services.Sound;

/// <summary>Writes every sound of the game as a WAV file named after it, so it can be listened to and measured.</summary>
public static class SoundExport
{
    /// <summary>Writes the effect clips ("cleanseClip.wav" …), the menu music ("mainBgm.wav") and the stage music
    /// ("stageBgm_Burning.wav" …) into <paramref name="dir"/>, creating it; returns the paths written.</summary>
    public static IReadOnlyList<string> WriteAll(string dir, SoundBank? bank = null)
    {
        bank ??= SoundBank.Shared;
        Directory.CreateDirectory(dir);
        // Rendering dominates; the sounds are independent, so use every core.
        Parallel.ForEach(bank.All, clip => _ = clip.Samples);
        var written = new List<string>();
        foreach (var clip in bank.All)
        {
            var path = Path.Combine(dir, clip.Name + ".wav");
            WavWriter.Write(path, clip.Samples, clip.SampleRate);
            written.Add(path);
        }
        return written;
    }
}
