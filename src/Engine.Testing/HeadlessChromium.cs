using System;
using System.IO;
using System.Linq;

namespace Engine.Testing;

/// <summary>
/// Debian's Chromium, headless, for checking pages as a browser draws them: a screenshot of a window size, or
/// the document as the browser built it. Each run gets a new empty profile and none of the background
/// networking a closed machine refuses; the sandbox is turned off only when running as root, where it cannot start.
/// </summary>
public static class HeadlessChromium
{
    /// <summary>Environment variable naming a Chromium binary elsewhere than on the PATH.</summary>
    public const string BINARY_VARIABLE = "VESSARO_CHROMIUM";

    private static readonly string[] s_names = ["chromium", "chromium-browser", "google-chrome"];

    /// <summary>The binary from <see cref="BINARY_VARIABLE"/> or the PATH, or null.</summary>
    public static string? FindBinary()
    {
        var set = Environment.GetEnvironmentVariable(BINARY_VARIABLE);
        if (!string.IsNullOrEmpty(set))
        {
            return File.Exists(set) ? set : null;
        }

        return s_names.Select(name => ChildProcess.Find(name)).FirstOrDefault(found => found is not null);
    }

    /// <summary>Draws <paramref name="url"/> in a window of the given size and writes it as PNG to <paramref name="pngPath"/>.</summary>
    public static void Screenshot(string url, string pngPath, int width, int height, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(pngPath);
        File.Delete(pngPath);
        Run(url, timeout, $"--window-size={width},{height}", "--hide-scrollbars", "--screenshot=" + Path.GetFullPath(pngPath));
        if (!File.Exists(pngPath))
        {
            throw new InvalidOperationException($"chromium wrote no screenshot of {url}");
        }
    }

    /// <summary>The document of <paramref name="url"/> after the browser loaded and laid it out, serialised.</summary>
    public static string DumpDom(string url, TimeSpan? timeout = null) => Run(url, timeout, "--dump-dom");

    private static string Run(string url, TimeSpan? timeout, params string[] extra)
    {
        var binary = FindBinary() ?? throw new InvalidOperationException($"no chromium on the PATH (install Debian's chromium, or set {BINARY_VARIABLE})");
        var profile = Path.Combine(Path.GetTempPath(), "chromium-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        try
        {
            string[] flags = ["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile];
            var run = ChildProcess.Run(ChildProcess.Describe(binary, [.. flags, .. IsRoot() ? ["--no-sandbox"] : Array.Empty<string>(), .. extra, url]), timeout ?? TimeSpan.FromSeconds(60));
            if (run.ExitCode != 0)
            {
                throw new InvalidOperationException($"chromium exited {run.ExitCode} on {url}: {run.Stderr}");
            }

            return run.Stdout;
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }

    // The effective user id, the second field of "Uid:" in the process status.
    private static bool IsRoot()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status))
        {
            return false;
        }

        var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal));
        var fields = line?.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return fields is { Length: > 2 } && fields[2] == "0";
    }
}
