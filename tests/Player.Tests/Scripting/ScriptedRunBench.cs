using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Engine.Testing;
using Packer.Build;
using Packer.Description;

namespace Player.Tests.Scripting;

/// <summary>
/// One install's scripted run in a temporary folder: a build folder the packer publishes versions into, the
/// device's data folder, and player runs (each a fresh process, like starting the app again).
/// </summary>
internal sealed class ScriptedRunBench : IDisposable
{
    public ScriptedRunBench(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), "scripted-run-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        BuildFolder = Path.Combine(Root, "build");
        DataFolder = Path.Combine(Root, "device");
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string BuildFolder { get; }

    public string DataFolder { get; }

    public static string ContentFolder => Path.Combine(RepoPaths.Root, "content");

    public string CdnFolder => Path.Combine(BuildFolder, BuildLayout.CDN_FOLDER);

    /// <summary>Builds a version of the demo: the app package and/or what the CDN serves, all signed with the build folder's one development key.</summary>
    public void Publish(int version, BuildTargets targets) => PackBuilder.Build(
        PackDescription.Load(Path.Combine(ContentFolder, $"pack.v{version}.json")),
        new BuildOptions { OutputRoot = BuildFolder, Targets = targets });

    /// <summary>
    /// Starts the app (headless unless <paramref name="window"/>) on a device folder (the bench's own
    /// unless given), plays the script, and reads its report. Without "--server" in <paramref name="extra"/>
    /// the embedded dev server serves the build folder.
    /// </summary>
    public RunResult Play(IEnumerable<string> script, bool window = false, string? device = null, params string[] extra) =>
        Play(script, null, window, device, extra);

    /// <summary>The same with variables set (or, null, removed) in the player's environment.</summary>
    public RunResult Play(IEnumerable<string> script, IDictionary<string, string?>? environment, bool window = false, string? device = null, params string[] extra)
    {
        var scriptFile = Path.Combine(Root, "script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllLines(scriptFile, script);
        var report = Path.Combine(Root, "report.json");
        File.Delete(report);
        var args = new List<string> { "--data-dir", device ?? DataFolder, "--confirm-all", "--script", scriptFile, "--report", report, "--build", BuildFolder };
        if (!window)
        {
            args.Add("--headless");
        }

        if (Array.IndexOf(extra, "--server") < 0)
        {
            args.AddRange(["--no-build", "--content", ContentFolder]);
        }

        args.AddRange(extra);
        var (exit, stdout, stderr) = PlayerProcess.Run(args, underXvfb: window, environment);
        using var doc = File.Exists(report) ? JsonDocument.Parse(File.ReadAllText(report)) : null;
        return new RunResult(exit, stdout, stderr, doc?.RootElement.Clone());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
