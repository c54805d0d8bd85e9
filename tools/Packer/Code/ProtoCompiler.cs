/*
 * Runs protoc as a child process and returns the C# it generates as text. Find lists a project's
 * ".proto" files, and Generate takes such a list together with the same folder. Package reads the
 * tool package's location from a resource inside the packer, and Protoc and StandardImports build
 * their paths from it. The generated files pass through a temporary folder that is deleted before
 * Generate returns, so callers work only with the texts. Nothing is kept between calls.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text;

namespace Packer.Code;

/// <summary>
/// Turns a module's ".proto" files into C# with the protocol compiler of the Grpc.Tools package the
/// packer was built with, as the module's own project build does (messages only, paths from the
/// project folder).
/// </summary>
public static class ProtoCompiler
{
    /// <summary>
    /// The first line of this resource is the folder of the tool package.
    /// </summary>
    private const string RESOURCE = "protobuf-tools.txt";

    // A compiler that hangs must not hang the build.
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(2);

    /// <summary>The ".proto" files below <paramref name="projectFolder"/>, relative and with forward slashes, in ordinal order.</summary>
    public static IReadOnlyList<string> Find(string projectFolder, Func<string, bool> skip)
    {
        ArgumentNullException.ThrowIfNull(projectFolder);
        ArgumentNullException.ThrowIfNull(skip);
        // Separators are changed before skip is called, so the filter sees "net/chat.proto" on
        // Windows too. The ordinal sort gives the same order on any machine, whatever the file
        // system returns.
        return Directory.EnumerateFiles(projectFolder, "*.proto", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(projectFolder, p).Replace('\\', '/'))
            .Where(p => !skip(p))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The generated C# sources (file name → text) of <paramref name="protos"/>.</summary>
    public static IReadOnlyList<(string Name, string Text)> Generate(string projectFolder, IReadOnlyList<string> protos)
    {
        ArgumentNullException.ThrowIfNull(projectFolder);
        ArgumentNullException.ThrowIfNull(protos);
        // Returns before Protoc is called, so a module without ".proto" files builds even where no
        // compiler is available for the platform.
        if (protos.Count == 0)
        {
            return [];
        }

        // The random part keeps builds that run at the same time from mixing their output.
        var output = Path.Combine(Path.GetTempPath(), "packer-protoc-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(output);
        try
        {
            // Protoc may throw; called inside the try, it still leaves no temporary folder behind.
            // projectFolder should be a full path: the child process starts in it, so a relative
            // "src/game" would be searched for as "src/game/src/game".
            var start = new ProcessStartInfo(Protoc())
            {
                WorkingDirectory = projectFolder,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // ArgumentList does the quoting, so paths with spaces need no care here.
            start.ArgumentList.Add("--csharp_out=" + output);
            start.ArgumentList.Add("--proto_path=" + projectFolder);
            // The well-known types ("google/protobuf/timestamp.proto"), as the project build offers them.
            if (Directory.Exists(StandardImports()))
            {
                // Import folders are searched in the order given, so a project's own copy of a
                // file comes before the packaged one.
                start.ArgumentList.Add("--proto_path=" + StandardImports());
            }

            foreach (var proto in protos)
            {
                start.ArgumentList.Add(proto);
            }

            using var process = Process.Start(start) ?? throw new PackException("the protocol compiler did not start");
            // Read in the background while standard output is drained below. Reading one pipe to
            // its end before the other could block both processes once the unread pipe is full.
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(s_timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new PackException($"the protocol compiler did not finish in {s_timeout.TotalSeconds} s on {projectFolder}");
            }

            if (process.ExitCode != 0)
            {
                // Result waits until the rest of the error text has arrived.
                throw new PackException($"the protocol compiler failed on {projectFolder}:{Environment.NewLine}{errors.Result.Trim()}");
            }

            // ToList reads the files now; a lazy sequence would open them only after the finally
            // block had deleted the folder. A file "Chat.cs" is returned under the name
            // "protoc/Chat.cs".
            return Directory.EnumerateFiles(output, "*.cs", SearchOption.AllDirectories)
                .Order(StringComparer.Ordinal)
                .Select(f => ("protoc/" + Path.GetRelativePath(output, f).Replace('\\', '/'), File.ReadAllText(f, Encoding.UTF8)))
                .ToList();
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }

    /// <summary>
    /// Only the first line is used and further lines are ignored; an empty resource is an error.
    /// </summary>
    private static string Package() => GameReferences.ReadResourceLines(RESOURCE) is [var package, ..]
        ? package
        : throw new PackException("the packer was built without the protocol compiler's package");

    private static string StandardImports() => Path.Combine(Package(), "build", "native", "include");

    /// <summary>
    /// Picks the executable for this machine: on 64-bit Intel Linux "tools/linux_x64/protoc", on
    /// macOS "tools/macosx_universal/protoc" for either processor type. A platform the package has
    /// no file for ends in the missing-file error.
    /// </summary>
    private static string Protoc()
    {
        var package = Package();
        var os = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux";
        // Asks for the system's architecture, not the process's, so a 32-bit packer on 64-bit
        // Windows still starts the x64 compiler.
        var cpu = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 => "x64",
            Architecture.Arm64 => "arm64",
            Architecture.X86 => "x86",
            var other => throw new PackException($"no protocol compiler for {other}"),
        };
        var folder = os == "macosx" ? "macosx_universal" : os + "_" + cpu;
        var path = Path.Combine(package, "tools", folder, OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        if (!File.Exists(path))
        {
            throw new PackException($"protocol compiler missing: {path}");
        }

        // A package restore does not always keep the execute bit.
        if (!OperatingSystem.IsWindows() && !File.GetUnixFileMode(path).HasFlag(UnixFileMode.UserExecute))
        {
            // Adds the owner's execute bit and keeps the other permission bits.
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute);
        }

        return path;
    }
}
