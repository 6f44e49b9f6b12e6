namespace Hexapaw.Desktop;

/// <summary>The files a run was asked to write at its end (--screenshot, --bench). Their places are checked
/// before the run, but a place can still go away or a disk fill up meanwhile: that is one line and a failed
/// exit, never a stack trace, and never half a file.</summary>
public static class OutputFile
{
    /// <summary>Runs <paramref name="write"/>; false, with one line on <paramref name="errors"/>, when it fails.</summary>
    public static bool Try(string what, string path, Action write, TextWriter errors)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Hexapaw: cannot write the {what} {SqliteStore.Shown(path)}: {SqliteStore.Shown(e.Message.ReplaceLineEndings(" "))}");
            return false;
        }
    }

    /// <summary>Writes <paramref name="path"/> through a temporary file beside it, moved into place once whole.</summary>
    public static void WriteWhole(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string tmp = full + ".tmp";
        try
        {
            using (var f = File.Create(tmp)) write(f);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
