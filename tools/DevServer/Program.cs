/*
 * Serves a CDN folder and an optional settings file from the command line until a stop signal
 * comes, and turns the outcome into an exit code. Main builds the command line and runs it; the
 * action set there packs the parsed values into a DevServerOptions and hands it to Serve. Serve
 * checks the inputs, starts a DevServerHost, prints its URL and blocks. Ctrl+C and SIGTERM only
 * set an event, so the server is disposed on the normal way out.
 */
using System;
using System.CommandLine;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using CommandLine;

namespace DevServer;

/// <summary>Command line: serve a CDN folder and a settings file until Ctrl+C.</summary>
public static class Program
{
    public const int EXIT_OK = 0;
    public const int EXIT_USAGE = ToolCommandLine.EXIT_USAGE;
    public const int EXIT_MISSING_INPUT = 3;
    public const int EXIT_CANNOT_LISTEN = 4;

    private const string PORT_RULE = "--port wants a number from 1 to 65535 (0 picks a free one), got: ";

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return CommandLine().Run(args, Console.Out, Console.Error);
    }

    /// <summary>Parses without serving: the refused line, or the options it would serve with.</summary>
    public static ToolParse Parse(string[] args) => CommandLine().Parse(args);

    public static ToolCommandLine CommandLine()
    {
        var cdn = ToolOptions.Text("--cdn", "folder", "folder served at the root (e.g. build/cdn); must exist");
        cdn.Required = true;
        var settings = ToolOptions.Text("--settings", "file.json", "JSON answered to GET <base>setting; must exist when given");
        // The parser yields null for a good value, else the refusal. A leading sign is allowed but
        // spaces are not: "+80" gives 80, "-1" parses but falls outside the range, and "65536" or
        // a number too big for an int is refused.
        var port = ToolOptions.Value("--port", "n", "port on 127.0.0.1, 1-65535; 0 (default) picks a free one", "a port number",
            (string text, out int value) =>
                int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value is >= 0 and <= 65535 ? null : PORT_RULE + text);
        var quiet = ToolOptions.Flag("--quiet", "do not log requests");
        var root = new RootCommand("Prints the base URL, then serves until Ctrl+C, logging each request with its status code.")
        {
            cdn, settings, port, quiet,
        };
        root.SetAction(parse =>
        {
            // The URL and the request log share this writer; --quiet drops only the log, so the
            // URL is still printed.
            var output = parse.InvocationConfiguration.Output;
            return Serve(
                new DevServerOptions
                {
                    CdnRoot = parse.GetRequiredValue(cdn)!,
                    SettingsFile = parse.GetValue(settings),
                    Port = parse.GetValue(port),
                    Log = parse.GetValue(quiet) ? null : output.WriteLine,
                },
                output,
                parse.InvocationConfiguration.Error);
        });
        return new ToolCommandLine(root, "DevServer", "DevServer: ",
        [
            new ExitCode(EXIT_OK, "stopped"),
            new ExitCode(EXIT_USAGE, "bad arguments"),
            new ExitCode(EXIT_MISSING_INPUT, "the --cdn folder or --settings file is missing"),
            new ExitCode(EXIT_CANNOT_LISTEN, "the port is in use or cannot be listened on"),
        ]);
    }

    private static int Serve(DevServerOptions options, TextWriter output, TextWriter error)
    {
        // Both inputs are checked before the start because DirectoryNotFoundException and
        // FileNotFoundException derive from IOException: thrown by the host, they would end in the
        // catch below as EXIT_CANNOT_LISTEN instead of EXIT_MISSING_INPUT.
        var root = Path.GetFullPath(options.CdnRoot);
        if (!Directory.Exists(root))
        {
            return Fail(error, EXIT_MISSING_INPUT, "--cdn folder not found: " + root);
        }

        if (options.SettingsFile is { } settings && !File.Exists(settings))
        {
            return Fail(error, EXIT_MISSING_INPUT, "--settings file not found: " + Path.GetFullPath(settings));
        }

        // The event stays set once signalled, so a stop that arrives while the server is still
        // starting is not lost: Wait then returns at once. Setting Cancel keeps the signal from
        // ending the process before the server is disposed.
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        DevServerHost server;
        try
        {
            server = DevServerHost.Start(options);
        }
        catch (IOException e)
        {
            return Fail(error, EXIT_CANNOT_LISTEN, e.Message);
        }

        using (server)
        {
            // The URL is known only after the start, since port 0 lets the system choose; the
            // flush gets it to a program reading through a pipe before this thread blocks.
            output.WriteLine(server.BaseUrl);
            output.Flush();
            stop.Wait();
        }

        return EXIT_OK;
    }

    private static int Fail(TextWriter error, int code, string line)
    {
        error.WriteLine("DevServer: " + line);
        return code;
    }
}
