using Hexapaw.Game.Services.Sound;

namespace Hexapaw.Desktop;

/// <summary>--export-sounds DIR: every sound of the game as a WAV file, for listening and measuring.</summary>
public static class SoundExportCommand
{
    public static int Run(string dir, TextWriter output, TextWriter errors)
    {
        try
        {
            var written = SoundExport.WriteAll(dir);
            output.WriteLine($"Wrote {written.Count} sounds to {Path.GetFullPath(dir)}.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"Hexapaw: cannot write the sounds to {dir}: {e.Message}");
            return 1;
        }
    }
}
