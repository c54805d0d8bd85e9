using System;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Testing;

/// <summary>
/// One Ceph daemon in the foreground behind a shell watchdog: the shell prints the daemon's PID, and kills and reaps it
/// when its standard input closes (this object disposed, or the test process gone), so no daemon outlives the tests
/// and none is left a zombie.
/// </summary>
internal sealed class CephDaemon : IDisposable
{
    private readonly Process m_watchdog;
    private readonly StringBuilder m_output = new();

    private CephDaemon(Process watchdog, int pid, string name)
    {
        m_watchdog = watchdog;
        Pid = pid;
        Name = name;
    }

    public int Pid { get; }

    public string Name { get; }

    public bool HasExited
    {
        get
        {
            try
            {
                using var process = Process.GetProcessById(Pid);
                return process.HasExited;
            }
            catch (ArgumentException)
            {
                return true;
            }
        }
    }

    /// <summary>What the daemon wrote to its standard output and error.</summary>
    public string Output
    {
        get
        {
            lock (m_output)
            {
                return m_output.ToString().Trim();
            }
        }
    }

    public static CephDaemon Start(string binary, string workingFolder, params string[] args)
    {
        var info = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingFolder,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("\"$@\" </dev/null 1>&2 & pid=$!; echo $pid; read _; kill -9 $pid 2>/dev/null; wait $pid");
        info.ArgumentList.Add("ceph-watchdog");
        info.ArgumentList.Add(binary);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var watchdog = Process.Start(info) ?? throw new InvalidOperationException("could not start " + binary);
        var first = watchdog.StandardOutput.ReadLine();
        if (first is null || !int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
        {
            watchdog.Kill();
            watchdog.WaitForExit();
            throw new InvalidOperationException("could not start " + binary);
        }

        var daemon = new CephDaemon(watchdog, pid, System.IO.Path.GetFileName(binary));
        watchdog.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (daemon.m_output)
                {
                    daemon.m_output.AppendLine(e.Data);
                }
            }
        };
        watchdog.BeginErrorReadLine();
        return daemon;
    }

    public void Dispose()
    {
        try
        {
            // Stopped by its own PID; the watchdog reaps it and exits.
            using (var process = Process.GetProcessById(Pid))
            {
                process.Kill();
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }

        try
        {
            m_watchdog.StandardInput.Close();
            if (!m_watchdog.WaitForExit(5000))
            {
                m_watchdog.Kill();
                m_watchdog.WaitForExit();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.IO.IOException)
        {
        }

        m_watchdog.Dispose();
    }
}
