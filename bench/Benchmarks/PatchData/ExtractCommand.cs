/*
 * Runs one archive extraction from the command line and reports through its exit code: 0 with the
 * seconds on standard output, 1 when ExtractZip returns an error text, 2 for a wrong argument
 * count.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using ResourcesPacker.CompressTools;

namespace Benchmarks.PatchData;

/// <summary>"extract ARCHIVE DIR": runs ExtractZip once (overwriting) and prints its wall time, for the side-by-side script.</summary>
public static class ExtractCommand
{
    public static int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: extract ARCHIVE DIR");
            return 2;
        }

        var target = Path.GetFullPath(args[1]);
        var clock = Stopwatch.StartNew();
        var error = ZipTools.ExtractZip(Path.GetFullPath(args[0]), target, true, null, null);
        clock.Stop();
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        // The invariant culture keeps a decimal point, such as 1.234, whatever the machine's
        // locale.
        Console.WriteLine(clock.Elapsed.TotalSeconds.ToString("F3", CultureInfo.InvariantCulture));
        return 0;
    }
}
