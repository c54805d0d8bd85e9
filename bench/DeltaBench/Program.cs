using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;
using Engine.Hosting;
using ResourcesPacker.Delta;

namespace DeltaBench;

/// <summary>
/// The delta codec from the command line, for bench/delta-vs-peers.sh: "cases" writes the old and new bundles of
/// cases a-d, "make" and "apply" run the codec once (over descrambled bytes given the keys), "scramble" writes a bundle
/// scrambled as a scrambled build stores it, "load" opens a bundle and reads its text assets; "patch-make" and
/// "patch-run" a patch of a scaled build with and without deltas.
/// </summary>
public static class Program
{
    private const string USAGE =
        "usage: DeltaBench cases --out DIR [--mib N] [--stored]\n"
        + "       DeltaBench make OLD NEW DELTA [--level N] [--old-key K] [--new-key K]\n"
        + "       DeltaBench apply OLD DELTA OUT SIZE [--repeat N] [--old-key K] [--new-key K]\n"
        + "       DeltaBench scramble BUNDLE OUT\n"
        + "       DeltaBench load BUNDLE [--reps N]\n"
        + "       DeltaBench patch-make --www WWW --device DEV [--level N] [--scrambled]\n"
        + "       DeltaBench patch-run --url BASE --device DEV --work DIR [--mode whole|delta]";

    public static int Main(string[] args)
    {
        try
        {
            return args.FirstOrDefault() switch
            {
                "cases" => Cases(args),
                "make" when args.Length >= 4 => Make(args),
                "apply" when args.Length >= 5 => Apply(args),
                "load" when args.Length >= 2 => Load(args),
                "scramble" when args.Length >= 3 => Scramble(args[1], args[2]),
                "patch-make" when Flag(args, "--www") is { } www && Flag(args, "--device") is { } device =>
                    PatchMake(www, device, int.Parse(Flag(args, "--level") ?? "19", CultureInfo.InvariantCulture), args.Contains("--scrambled")),
                "patch-run" when Flag(args, "--url") is { } url && Flag(args, "--device") is { } device && Flag(args, "--work") is { } work =>
                    ScaledPatch.Run(url, device, work, Flag(args, "--mode") == "delta"),
                _ => Usage(),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int PatchMake(string www, string device, int level, bool scrambled)
    {
        ScaledPatch.Make(www, device, level, scrambled);
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine(USAGE);
        return 2;
    }

    private static string? Flag(string[] args, string name) =>
        Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

    private static int Cases(string[] args)
    {
        var output = Flag(args, "--out");
        if (output is null)
        {
            return Usage();
        }

        DeltaBench.Cases.Write(output, int.Parse(Flag(args, "--mib") ?? "64", CultureInfo.InvariantCulture), args.Contains("--stored"));
        return 0;
    }

    private static int Make(string[] args)
    {
        var level = int.Parse(Flag(args, "--level") ?? "19", CultureInfo.InvariantCulture);
        return DeltaCodec.Create(args[1], args[2], args[3], new DeltaOptions { Level = level }, Key(args, "--old-key"), Key(args, "--new-key")) ? 0 : 1;
    }

    private static byte[] Key(string[] args, string name) => Encoding.UTF8.GetBytes(Flag(args, name) ?? string.Empty);

    // As the packer scrambles a bundle: XORed by position with the hash string of its plain bytes; prints that key.
    private static int Scramble(string input, string output)
    {
        var bytes = File.ReadAllBytes(input);
        var key = Convert.ToHexStringLower(MD5.HashData(bytes));
        XorScramble.Apply(bytes, 0, Encoding.UTF8.GetBytes(key));
        File.WriteAllBytes(output, bytes);
        Console.WriteLine(key);
        return 0;
    }

    // The first apply pays the codec's compilation; the warm figure is the median of the repeats after it.
    private static int Apply(string[] args)
    {
        var repeats = int.Parse(Flag(args, "--repeat") ?? "1", CultureInfo.InvariantCulture);
        var times = new double[repeats];
        for (var r = 0; r < repeats; r++)
        {
            var watch = Stopwatch.StartNew();
            var failure = DeltaCodec.Apply(args[1], args[2], args[3], long.Parse(args[4], CultureInfo.InvariantCulture), Key(args, "--old-key"), Key(args, "--new-key"), out _);
            times[r] = watch.Elapsed.TotalSeconds;
            if (failure != DeltaApplyFailure.None)
            {
                Console.Error.WriteLine("error: " + failure);
                return 1;
            }
        }

        var warm = repeats > 1 ? times[1..].Order().ElementAt((repeats - 1) / 2) : times[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_s={times[0]:F3} warm_s={warm:F3} managed_bytes={GC.GetTotalAllocatedBytes(precise: true)}"));
        return 0;
    }

    // Median milliseconds to open the bundle and read every text asset, over the repeats.
    private static int Load(string[] args)
    {
        var reps = int.Parse(Flag(args, "--reps") ?? "9", CultureInfo.InvariantCulture);
        using var host = new HeadlessHost();
        var times = new double[reps];
        for (var r = 0; r < reps; r++)
        {
            var watch = Stopwatch.StartNew();
            var bundle = AssetBundle.LoadFromFile(args[1]) ?? throw new InvalidDataException("not a bundle: " + args[1]);
            var texts = bundle.GetAllAssetNames().Where(n => n.EndsWith(".json", StringComparison.Ordinal)).ToArray();
            foreach (var name in texts)
            {
                _ = bundle.LoadAsset(name);
            }

            times[r] = watch.Elapsed.TotalMilliseconds;
            bundle.Unload(true);
        }

        Array.Sort(times);
        Console.WriteLine("load_ms=" + times[reps / 2].ToString("F2", CultureInfo.InvariantCulture));
        return 0;
    }
}
