using System;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Threading;

namespace DevServer;

/// <summary>Command line: serve a CDN folder and a settings file until Ctrl+C.</summary>
public static class Program
{
    private const string USAGE = """
        Usage: DevServer --cdn <folder> [--settings <file.json>] [--port <n>] [--quiet]
          --cdn       folder served at the root (e.g. build/cdn)
          --settings  JSON answered to GET <base>setting
          --port      port on 127.0.0.1; 0 (default) picks a free one
          --quiet     do not log requests
        Prints the base URL, then serves until Ctrl+C.
        """;

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DevServerOptions { Log = Console.WriteLine };
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            try
            {
                switch (args[i])
                {
                    case "--cdn": options.CdnRoot = Next(); break;
                    case "--settings": options.SettingsFile = Next(); break;
                    case "--port": options.Port = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--quiet": options.Log = null; break;
                    case "-h" or "--help": Console.WriteLine(USAGE); return 0;
                    default: throw new ArgumentException($"Unknown option '{args[i]}'.");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(USAGE);
                return 2;
            }
        }

        if (string.IsNullOrEmpty(options.CdnRoot))
        {
            Console.Error.WriteLine(USAGE);
            return 2;
        }

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        using var server = DevServerHost.Start(options);
        Console.WriteLine(server.BaseUrl);
        Console.Out.Flush();
        stop.Wait();
        return 0;
    }
}
