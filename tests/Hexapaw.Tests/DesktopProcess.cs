using System.Diagnostics;

namespace Hexapaw.Tests;

/// <summary>Starts the built programs that sit next to the test assembly (Hexapaw and the store probe).</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string PathOf(string assembly, string? folder = null)
    {
        string path = Path.Combine(folder ?? AppContext.BaseDirectory, assembly + ".dll");
        Assert.True(File.Exists(path), $"{path} was not built next to the tests");
        return path;
    }

    public static ProcessStartInfo StartInfo(string assembly, IEnumerable<string> args, string? folder = null)
    {
        // The same dotnet that runs the tests runs the program.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = folder ?? AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(PathOf(assembly, folder));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs the game to its end; a run that hangs is killed and fails the test.</summary>
    /// <param name="folder">Where the program is: a copy of it (see <see cref="CopyProgram"/>), or the built one.</param>
    public static Result Run(IEnumerable<string> args, TimeSpan? timeout = null, IDictionary<string, string?>? environment = null, string? folder = null)
    {
        var psi = StartInfo("Hexapaw", args, folder);
        if (environment != null)
        {
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("Hexapaw did not finish in time; errors so far: " + (stderr.IsCompleted ? stderr.Result : ""));
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A copy of the program with its own assets folder, to damage; the native libraries are linked, not copied.</summary>
    public static string CopyProgram(string into)
    {
        string from = AppContext.BaseDirectory;
        Directory.CreateDirectory(into);
        foreach (var file in Directory.GetFiles(from))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith("Hexapaw.Tests", StringComparison.Ordinal) || name.StartsWith("Hexapaw.StoreProbe", StringComparison.Ordinal)) continue;
            if (name.EndsWith(".dll", StringComparison.Ordinal) || name.EndsWith(".json", StringComparison.Ordinal)) File.Copy(file, Path.Combine(into, name));
        }
        Directory.CreateSymbolicLink(Path.Combine(into, "runtimes"), Path.Combine(from, "runtimes"));
        CopyFolder(Path.Combine(from, "assets"), Path.Combine(into, "assets"));
        return into;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}

/// <summary>Tests that open raylib's one window inside the test process: they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessWindow
{
    public const string Name = "raylib's window in the test process";
}

/// <summary>A test that needs a display to open a window; it is skipped, saying why, where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is not set (run the tests under xvfb-run to include the window)";
    }
}

/// <summary>A table of cases that needs a display, skipped like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is not set (run the tests under xvfb-run to include the window)";
    }
}

/// <summary>A fresh folder for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hexapaw-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
