/*
 * Sets up what a download test needs and puts the process-wide settings back afterwards. Field
 * initializers copy the static limits, the constructor changes some of them and wires the owned
 * system into the host's frame loop, and Dispose restores the copies. Tests build a request, hand
 * it to the owned system or to the static entry points of DownloadSystem, and step Host until an
 * outcome arrives. Because the limits are static, two live fixtures would save and restore each
 * other's values.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Hosting;
using Engine.Testing;
using XDownloadSystem.DownloadState;

namespace XDownloadSystem.Tests;

/// <summary>A headless engine, a test server on 127.0.0.1 and an owned download system stepped together.</summary>
public sealed class DownloadFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the values from before the
    /// fixture changed them.
    /// </summary>
    private readonly float m_savedStart = BaseDownloadState.RetryWaitTimeStart;
    private readonly float m_savedRatio = BaseDownloadState.RetryAdditionRatio;
    private readonly float m_savedIdle = DownloadSystem.IdleTimeoutSeconds;
    private readonly long m_savedLowSpeedLimit = DownloadSystem.LowSpeedLimitBytesPerSecond;
    private readonly float m_savedLowSpeedTime = DownloadSystem.LowSpeedTimeSeconds;
    private readonly int m_savedMax = DownloadSystem.MaxDownloadCount;
    private readonly Func<IDownloadState> m_savedFactory = DownloadSystem.DefaultStateFactory;
    private readonly bool m_savedProbeEachFile = DownloadSystem.ProbeEachFile;

    public DownloadFixture(string state = "webrequest", float frameDelta = 1f / 60f, bool fastRetries = true)
    {
        Host = new HeadlessHost(frameDelta);
        Host.Runtime.MakeCurrent();
        Server = TestHttpServer.Start();
        // A port of an earlier test's server may come back: what that mirror answered says nothing here.
        DownloadSystem.ForgetMirrors();
        if (fastRetries)
        {
            // A zero start with a zero ratio leaves no wait to grow, so retries do not use up
            // engine time.
            BaseDownloadState.RetryWaitTimeStart = 0f;
            BaseDownloadState.RetryAdditionRatio = 0f;
        }

        // Well under the ten seconds the tests wait, so a stalled body fails its attempt and
        // leaves time for a retry. Tests that need a stall to last raise it.
        DownloadSystem.IdleTimeoutSeconds = 1f;
        StateKind = state;
        // The factory reaches only this owned system. A test that uses the static entry points and
        // cares about the state kind sets DefaultStateFactory itself.
        System = new DownloadSystem(CreateFactory(state));

        // Each frame of the engine is then one of the owned system.
        Host.AddObserver(new FrameAction(() => System.OnUpdate(Host.FrameDelta, Host.FrameDelta)));
        Directory.CreateDirectory(Host.Runtime.Folders.TemporaryCachePath);
        Directory.CreateDirectory(Host.Runtime.Folders.PersistentDataPath);
    }

    public static IEnumerable<object[]> States => new[] { new object[] { "webrequest" }, new object[] { "thread" } };

    public HeadlessHost Host { get; }

    public TestHttpServer Server { get; }

    public DownloadSystem System { get; }

    public string StateKind { get; }

    public string TempRoot => DownloadSystem.TemporaryCachePath;

    public string DataRoot => Host.Runtime.Folders.PersistentDataPath;

    /// <summary>A pass-through fault: lets the probe through so the next fault hits the download request.</summary>
    public static TestFault Pass => TestFault.DelayHeaders(TimeSpan.Zero);

    /// <summary>
    /// Any name other than "thread" gives the web request state, so a misspelt name is not refused.
    /// </summary>
    public static Func<IDownloadState> CreateFactory(string state) => state == "thread"
        ? static () => new ThreadDownloadState()
        : static () => new WebRequestDownloadState();

    public static string Crc(byte[] data) => Engine.Checksums.Crc32.Append(0, data).ToString(global::System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A request for a body served at <paramref name="name"/>, with CRC-32 unless told otherwise.</summary>
    public DownloadParameter Request(string name, byte[] body, bool hash = true, params string[] extraUrls)
    {
        // The test server's own URL comes first, so extra URLs act as later mirrors.
        var urls = new List<string> { Server.Url(name) };
        urls.AddRange(extraUrls);
        return new DownloadParameter
        {
            URLs = urls.ToArray(),
            SavedName = "dl/" + name,
            SavedPath = Path.Combine(DataRoot, name),
            FileSize = body.Length,
            HashCheck = hash ? HashCheckParameter.Crc32Check(Crc(body)) : default,
        };
    }


    public void Dispose()
    {
        // The systems end before the server and the host that their downloads use.
        System.Dispose();
        DownloadSystem.DestroyInstance();
        BaseDownloadState.RetryWaitTimeStart = m_savedStart;
        BaseDownloadState.RetryAdditionRatio = m_savedRatio;
        DownloadSystem.IdleTimeoutSeconds = m_savedIdle;
        DownloadSystem.LowSpeedLimitBytesPerSecond = m_savedLowSpeedLimit;
        DownloadSystem.LowSpeedTimeSeconds = m_savedLowSpeedTime;
        DownloadSystem.MaxDownloadCount = m_savedMax;
        DownloadSystem.DefaultStateFactory = m_savedFactory;
        DownloadSystem.ProbeEachFile = m_savedProbeEachFile;
        Server.Dispose();
        Host.Dispose();
    }
}
