using System;
using System.Collections.Generic;
using System.IO;
using Engine.Hosting;
using Engine.Testing;
using ResourcesPacker.Datas;
using XDownloadSystem;
using XDownloadSystem.DownloadState;

namespace ResourcesPacker.Tests.Download;

// A headless engine with the patch log, a test HTTP server and fast engine retries; frames run in real time.
internal sealed class DownloadHost : IDisposable
{
    private readonly float m_savedStart = BaseDownloadState.RetryWaitTimeStart;
    private readonly float m_savedRatio = BaseDownloadState.RetryAdditionRatio;
    private readonly float m_savedIdle = DownloadSystem.IdleTimeoutSeconds;

    public DownloadHost(string? serveFolder = null)
    {
        Patch = new PatchHost();
        Patch.Runtime.MakeCurrent();
        Server = TestHttpServer.Start(serveFolder);
        // A port of an earlier test's server may come back: what that mirror answered says nothing here.
        DownloadSystem.ForgetMirrors();
        BaseDownloadState.RetryWaitTimeStart = 0f;
        BaseDownloadState.RetryAdditionRatio = 0f;
        DownloadSystem.IdleTimeoutSeconds = 2f;
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(CachePath);
    }

    public PatchHost Patch { get; }

    public HeadlessHost Host => Patch.Host;

    public TestHttpServer Server { get; }

    public string DataPath => Patch.DataPath;

    public string CachePath => Patch.CachePath;

    public string StagingPath => ConstValue.COMPRESSED_FILE_TEMP_DIR;

    public static uint Crc(byte[] data) => Engine.Checksums.Crc32.Append(0, data);

    /// <summary>Serves a plain file under "Total/" and answers its record.</summary>
    public CommonFileInfo Plain(string path, byte[] body)
    {
        Server.AddBody("Total/" + path, body);
        return new CommonFileInfo { FilePath = path, Size = (uint)body.Length, Hash = Crc(body) };
    }

    /// <summary>Every file below <paramref name="folder"/> with its length, for before/after comparisons.</summary>
    public static SortedDictionary<string, long> Listing(string folder)
    {
        var files = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(folder, path)] = File.Exists(path) ? new FileInfo(path).Length : -1;
        }

        return files;
    }

    /// <summary>No file of that name appeared next to the sandbox, above it or at the file system's top.</summary>
    public static void AssertNothingEscaped(string sandboxRoot, string name)
    {
        Assert.False(File.Exists(Path.Combine(sandboxRoot, name)));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(sandboxRoot)!, name)));
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), name)));
        Assert.False(File.Exists(Path.Combine("/", name)));
    }

    public void Dispose()
    {
        BaseDownloadState.RetryWaitTimeStart = m_savedStart;
        BaseDownloadState.RetryAdditionRatio = m_savedRatio;
        DownloadSystem.IdleTimeoutSeconds = m_savedIdle;
        Server.Dispose();
        Patch.Dispose();
    }
}
