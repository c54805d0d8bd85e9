/*
 * Runs the development server from a command line and turns each outcome into an exit code. Main
 * parses the flags, checks that the inputs exist, hooks the stop signals, starts the host and then
 * blocks until a signal arrives. Parse and Fail keep error handling in one shape: a problem
 * becomes one line on standard error and a code.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;

namespace DevServer;

/// <summary>Command line: serve a CDN folder and a settings file until Ctrl+C.</summary>
public static class Program
{
    public const int EXIT_OK = 0;
    public const int EXIT_USAGE = 2;
    public const int EXIT_MISSING_INPUT = 3;
    public const int EXIT_CANNOT_LISTEN = 4;

    private const string USAGE = """
        Usage: DevServer --cdn <folder> [--settings <file.json>] [--port <n>] [--quiet]
          --cdn       folder served at the root (e.g. build/cdn); must exist
          --settings  JSON answered to GET <base>setting; must exist when given
          --port      port on 127.0.0.1, 1-65535; 0 (default) picks a free one
          --quiet     do not log requests
        Prints the base URL, then serves until Ctrl+C, logging each request with its status code.
        Exit codes: 0 stopped, 2 bad arguments, 3 the --cdn folder or --settings file is missing,
        4 the port is in use or cannot be listened on.
        """;

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Help is looked for before parsing, so it wins wherever it stands, even beside invalid
        // arguments.
        if (Array.IndexOf(args, "--help") >= 0 || Array.IndexOf(args, "-h") >= 0)
        {
            Console.WriteLine(USAGE);
            return EXIT_OK;
        }

        var options = Parse(args, out var problem);
        if (options is null)
        {
            return Fail(EXIT_USAGE, problem + " (DevServer --help lists the flags)");
        }

        // The host checks both paths too, but its missing-folder and missing-file exceptions
        // derive from IOException, so the catch below would report them with the listen code
        // instead of this one.
        var root = Path.GetFullPath(options.CdnRoot);
        if (!Directory.Exists(root))
        {
            return Fail(EXIT_MISSING_INPUT, "--cdn folder not found: " + root);
        }

        if (options.SettingsFile is { } settings && !File.Exists(settings))
        {
            return Fail(EXIT_MISSING_INPUT, "--settings file not found: " + Path.GetFullPath(settings));
        }

        using var stop = new ManualResetEventSlim();
        // Cancelling the default action keeps the process alive, so Main can leave the using block
        // and stop the server in order. The handlers are set before the start, so a signal that
        // comes during it is remembered and the wait returns at once.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        DevServerHost server;
        try
        {
            server = DevServerHost.Start(options);
        }
        catch (IOException e)
        {
            return Fail(EXIT_CANNOT_LISTEN, e.Message);
        }

        using (server)
        {
            // The printed URL comes from the running server, so with port 0 it shows the port
            // actually chosen.
            Console.WriteLine(server.BaseUrl);
            Console.Out.Flush();
            stop.Wait();
        }

        return EXIT_OK;
    }

    private static int Fail(int code, string line)
    {
        Console.Error.WriteLine("DevServer: " + line);
        return code;
    }

    /// <summary>
    /// Returns null with the problem filled in at the first bad argument; on success the problem is
    /// empty. Whether the paths exist is left to Main.
    /// </summary>
    private static DevServerOptions? Parse(string[] args, out string problem)
    {
        var options = new DevServerOptions { Log = Console.WriteLine };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var flag = args[i];
            if (flag.StartsWith("--", StringComparison.Ordinal) && !seen.Add(flag))
            {
                problem = $"{flag} is given twice";
                return null;
            }

            string? value = null;
            if (flag is "--cdn" or "--settings" or "--port")
            {
                // A following flag is not taken as a value, so "--cdn --quiet" reports that --cdn
                // needs one. A single dash passes, which lets "--port -1" reach the range check.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    problem = $"{flag} needs a value";
                    return null;
                }

                // Advancing the index here keeps the loop from reading the value as the next flag.
                value = args[++i];
            }

            switch (flag)
            {
                case "--cdn": options.CdnRoot = value!; break;
                case "--settings": options.SettingsFile = value; break;
                case "--quiet": options.Log = null; break;
                case "--port":
                    // Allowing a sign makes "-1" parse and fail on its range below, while "80.5"
                    // or "abc" fails here.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var port))
                    {
                        problem = $"--port wants a number from 1 to 65535 (0 picks a free one), got: {value}";
                        return null;
                    }

                    if (port is < 0 or > 65535)
                    {
                        problem = "port must be 1–65535";
                        return null;
                    }

                    options.Port = port;
                    break;
                default:
                    problem = $"unknown argument '{flag}'";
                    return null;
            }
        }

        // Catches both a missing --cdn and one given an empty string.
        if (string.IsNullOrEmpty(options.CdnRoot))
        {
            problem = "--cdn <folder> is required";
            return null;
        }

        problem = string.Empty;
        return options;
    }
}
