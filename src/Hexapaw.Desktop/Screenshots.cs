using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// Screenshots the game asks for (the middle mouse button) go to &lt;data folder&gt;/screenshots/&lt;name&gt;.png.
/// They are taken at the end of the frame's drawing, so they show the whole frame.
/// </summary>
public sealed class Screenshots(string folder, Action<string> log) : IScreenshot
{
    private readonly List<string> pending = new();

    public string Folder { get; } = folder;

    public void Capture(string name) => pending.Add(PathFor(name));

    public string PathFor(string name)
    {
        string safe = string.Concat((name ?? "").Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_')).Trim('.');
        if (safe.Length == 0) safe = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        if (!safe.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) safe += ".png";
        return Path.Combine(Folder, safe);
    }

    /// <summary>Writes what was asked for this frame. Call after drawing, before the frame is shown.</summary>
    public void WritePending()
    {
        if (pending.Count == 0) return;
        foreach (var path in pending)
        {
            try
            {
                WriteFrame(path);
                log("screenshot saved: " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"could not save the screenshot {path}: {e.Message}");
            }
        }
        pending.Clear();
    }

    /// <summary>Writes the whole window as drawn so far to <paramref name="path"/> as a PNG: the game's column
    /// and the background beside it, as the player sees them.</summary>
    public static unsafe void WriteFrame(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            WritePng(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Encodes <paramref name="image"/> as a PNG and writes it to <paramref name="path"/> through a temporary
    /// file, so a failed write never leaves half a picture behind.</summary>
    public static unsafe void WritePng(Image image, string path)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) throw new IOException("the picture could not be encoded");
        try
        {
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            OutputFile.WriteWhole(path, f => f.Write(bytes));
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
