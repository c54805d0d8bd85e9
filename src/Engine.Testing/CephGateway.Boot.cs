/*
 * Boots a one-node Ceph cluster inside DataFolder and returns once its gateway answers HTTP and
 * has a user to sign requests as. Boot writes the configuration, then alternates between Tool,
 * which runs a command to its end, and Daemon, which leaves a process running and records it in
 * m_daemons for Dispose to stop. The order is fixed, since each command relies on files or daemons
 * that earlier ones made. Failures surface as InvalidOperationException, which Start answers with
 * a fresh attempt until its attempts run out.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Threading.Tasks;
using System.Threading;

namespace Engine.Testing;

/// <summary>Bringing the cluster up: configuration, monitor, OSD, gateway, user.</summary>
public sealed partial class CephGateway
{
    // Generous: on a machine shared by many test runs a daemon can take long to be scheduled.
    private static readonly TimeSpan s_startTimeout = TimeSpan.FromSeconds(120);

    private readonly System.Text.StringBuilder m_steps = new();
    /// <summary>
    /// Runs from the start of Boot, so the times in m_steps are offsets into the whole boot, not
    /// durations of single steps.
    /// </summary>
    private readonly Stopwatch m_bootClock = new();

    /// <summary>
    /// Runs once per instance, on a folder Start has created. It cleans up nothing when it throws:
    /// daemons already started stay in m_daemons until the caller disposes the gateway.
    /// </summary>
    private void Boot(int monitorPort)
    {
        m_bootClock.Start();
        var fsid = Guid.NewGuid().ToString();
        var monitor = "v1:127.0.0.1:" + monitorPort.ToString(CultureInfo.InvariantCulture);
        foreach (var sub in new[] { "mon", "osd", "run" })
        {
            Directory.CreateDirectory(Path.Combine(DataFolder, sub));
        }

        File.WriteAllText(ConfigPath, Config(fsid, monitor));
        // The monitor map must carry the same fsid and address as the configuration file, so both
        // are built from the same two values.
        Tool("monmaptool", "--create", "--addv", "a", "[" + monitor + "]", "--fsid", fsid, Path.Combine(DataFolder, "monmap"));
        Tool("ceph-mon", "--mkfs", "-i", "a", "--monmap", Path.Combine(DataFolder, "monmap"), "-c", ConfigPath);
        Daemon("ceph-mon", "-i", "a", "-c", ConfigPath, "-f");

        // The monitor answers once it has formed its quorum of one.
        var osdId = Guid.NewGuid().ToString();
        // Registers id 0 under this UUID; the mkfs below stamps the same UUID into the OSD's data,
        // which is how the monitor recognises the daemon.
        Tool("ceph", "-c", ConfigPath, "--connect-timeout", "30", "osd", "new", osdId, "0");
        // Places the OSD by hand because the configuration turns off its own placement at start;
        // without a place in the CRUSH map it would be given no data.
        Tool("ceph", "-c", ConfigPath, "osd", "crush", "add", "osd.0", "1.0", "host=vessaro", "root=default");
        Tool("ceph-osd", "-i", "0", "--mkfs", "--osd-uuid", osdId, "-c", ConfigPath);
        Daemon("ceph-osd", "-i", "0", "-c", ConfigPath, "-f");
        var gateway = Daemon("radosgw", "-n", "client.rgw", "-c", ConfigPath, "-f");

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var clock = Stopwatch.StartNew();
        while (!Answers(http))
        {
            // A dead daemon ends the wait at the next poll: a gateway that exits because its port
            // is taken fails the boot at once, not after 120 seconds.
            if (clock.Elapsed > s_startTimeout || m_daemons.Exists(d => d.HasExited))
            {
                throw new InvalidOperationException(
                    $"the Ceph gateway did not start on {Endpoint} within {clock.Elapsed.TotalSeconds:0} s ({m_steps}): {gateway.Output} (logs in {DataFolder})");
            }

            Thread.Sleep(50);
        }

        // The keys are the ones Send signs with, so bucket requests can only succeed after this
        // step.
        Tool("radosgw-admin", "-c", ConfigPath, "-n", "client.admin", "user", "create", "--uid=vessaro", "--display-name=vessaro",
            "--access-key=" + ACCESS_KEY, "--secret-key=" + SECRET_KEY);
    }

    private string Config(string fsid, string monitor)
    {
        string P(string name) => Path.Combine(DataFolder, name);
        return $"""
            [global]
            fsid = {fsid}
            mon host = {monitor}
            mon initial members = a
            auth cluster required = none
            auth service required = none
            auth client required = none
            # Without authentication the gateway must be told to take plain CRC framing, or it loops on error -13.
            ms mon client mode = crc
            public addr = 127.0.0.1
            cluster addr = 127.0.0.1
            ms bind ipv6 = false
            run dir = {P("run")}
            admin socket = {P("run")}/$name.asok
            pid file = {P("run")}/$name.pid
            log file = {P("$name.log")}
            log to stderr = false
            err to stderr = true
            # Proposals wait 1 s by default: a dozen of them make the start take 12-17 s.
            paxos propose interval = 0.01
            paxos min wait = 0.01
            # Test machines often run with a nearly full disk.
            mon data avail warn = 1
            mon data avail crit = 0
            osd objectstore = memstore
            # The OSD's own placement command at start can race its first map and be refused ("wrong fsid"), leaving it
            # down for good; it is placed once by the start instead.
            osd crush update on start = false
            osd class update on start = false
            memstore device bytes = 4294967296
            osd pool default size = 1
            osd pool default min size = 1
            osd pool default pg num = 8
            osd pool default pgp num = 8
            mon allow pool size one = true
            mon warn on pool no redundancy = false
            [mon.a]
            mon data = {P("mon")}
            [osd.0]
            osd data = {P("osd")}
            [client.rgw]
            rgw frontends = beast endpoint=127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)} tcp_nodelay=1
            rgw data = {P("rgw")}
            log file = {LogPath}
            # Level 1 writes one access line per request, which tests count.
            debug rgw = 1

            """;
    }

    // What the start did when, for the message of a start that fails.
    private void Step(string what) => m_steps.Append(m_steps.Length == 0 ? string.Empty : ", ").Append(what).Append(" at ").Append(m_bootClock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)).Append(" s");

    /// <summary>
    /// Any status below 500 counts as ready, so a 403 to this unsigned request passes while a 503
    /// keeps Boot polling.
    /// </summary>
    private bool Answers(HttpClient http)
    {
        try
        {
            using var response = http.GetAsync(Endpoint).GetAwaiter().GetResult();
            return (int)response.StatusCode < 500;
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException)
        {
            // HttpClient reports its own 5 second timeout this way; it means not ready yet.
            return false;
        }
    }

    /// <summary>
    /// The order of calls matters: Dispose walks m_daemons backwards, so the daemon started last is
    /// stopped first. Which cannot be null here unless a tool vanished after Start checked for
    /// them.
    /// </summary>
    private CephDaemon Daemon(string tool, params string[] args)
    {
        Step(tool);
        var daemon = CephDaemon.Start(Which(tool)!, DataFolder, args);
        m_daemons.Add(daemon);
        return daemon;
    }

    private void Tool(string tool, params string[] args)
    {
        Step(tool);
        ToolRun run;
        try
        {
            run = ChildProcess.Run(ChildProcess.Describe(Which(tool)!, args, workingDirectory: DataFolder), s_startTimeout);
        }
        catch (TimeoutException e)
        {
            // Rethrown as InvalidOperationException because Start retries only on that type; a
            // bare TimeoutException would end the boot on the first attempt.
            throw new InvalidOperationException($"{e.Message} ({m_steps}; logs in {DataFolder})", e);
        }

        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed ({run.ExitCode}): {(run.Stderr + run.Stdout).Trim()}");
        }

    }
}
