/*
 * Gives tests a real app process and hands back its exit code with its standard output followed by
 * its error output. App and AppScripted take the dll path from one shared lazy build, then go
 * through Run, which the build uses too. Windowed runs need xvfb-run on the PATH, which HaveXvfb
 * lets a caller check first.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Builds the app once per test run and starts it, under Xvfb when a window is needed.</summary>
public static class AppRunner
{
    /// <summary>
    /// Lazy's default mode lets one thread build while others wait, and it caches a thrown
    /// exception, so after a failed build later uses rethrow it without building again.
    /// </summary>
    static readonly Lazy<string> Dll = new(Build);

    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "DriftGame.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public static bool HaveXvfb => FindOnPath("xvfb-run") != null;
    public static bool Have(string exe) => FindOnPath(exe) != null;

    static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(p => Path.Combine(p, exe)).FirstOrDefault(File.Exists);

    static string Build()
    {
        var root = RepoRoot;
        var r = Run("dotnet", $"build \"{Path.Combine(root, "app", "DriftApp.csproj")}\" -c Release -v q -nologo", root, 600);
        if (r.exit != 0) throw new InvalidOperationException("app build failed:\n" + r.output);
        return Path.Combine(root, "app", "bin", "Release", "net10.0", "DriftApp.dll");
    }

    public static (int exit, string output) App(string args, bool window, int width = 1280, int height = 720, int timeoutSeconds = 120)
    {
        var dll = Dll.Value;
        if (!window) return Run("dotnet", $"\"{dll}\" {args}", RepoRoot, timeoutSeconds);
        return Run("xvfb-run", $"-a -s \"-screen 0 {width}x{height}x24\" dotnet \"{dll}\" {args}", RepoRoot, timeoutSeconds);
    }

    /// <summary>
    /// Starts the app under Xvfb and runs <paramref name="script"/> (sh, same display) beside it, e.g. xdotool input;
    /// waits for the app to exit.
    /// </summary>
    public static (int exit, string output) AppScripted(string args, string script, int width, int height, int timeoutSeconds = 120)
    {
        var dll = Dll.Value;
        var file = Path.Combine(Path.GetTempPath(), $"drift-e2e-{Guid.NewGuid():N}.sh");
        // The script runs in a subshell, so an exit inside it still reaches the wait, whose
        // status, the app's own exit code, becomes that of sh.
        File.WriteAllText(file, string.Join("\n",
            $"dotnet \"{dll}\" {args} &",
            "app=$!",
            "(",
            script,
            ") || echo \"input script failed\"",
            "wait $app") + "\n");
        try { return Run("xvfb-run", $"-a -s \"-screen 0 {width}x{height}x24\" sh \"{file}\"", RepoRoot, timeoutSeconds); }
        finally { try { File.Delete(file); } catch { } }
    }

    public static (int exit, string output) Run(string exe, string args, string cwd, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(exe, args) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start, because a child that fills an unread one would
        // block and never exit.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Descendants such as the app under xvfb-run can hold the pipes open, so the whole
            // tree is killed to let the reads below end.
            try { p.Kill(entireProcessTree: true); } catch { }
            return (-1, $"timed out after {timeoutSeconds} s\n{so.Result}{se.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, so.Result + se.Result);
    }
}
