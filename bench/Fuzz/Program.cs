/*
 * Parses the options, then runs the chosen targets one after another on the main thread, feeding
 * each the requested number of mutated seeds. Around each input it measures time and allocated
 * bytes, sorts exceptions into documented ones and crashes, and saves the inputs behind the first
 * few findings of a kind. A background watchdog shares the current input, the target name and the
 * start time with the loop, and ends the process when one input runs too long. The exit code is 0
 * without findings, 1 with findings or a hang, and 2 for bad arguments.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading;
using Fuzz;

// Feeds mutated inputs to each reader of outside bytes and reports crashes (exceptions a reader does not document),
// inputs slower than a second and inputs allocating more than a small multiple of their size.
//   dotnet run -c Release --project bench/Fuzz -- [target ...] [--count N] [--seed S] [--out DIR]
const double SLOW_SECONDS = 1.0;
const long ALLOCATION_RATIO = 64;
const double HANG_SECONDS = 10.0;

var count = 1_000_000;
var seed = 1;
var outDir = Path.Combine(Directory.GetCurrentDirectory(), "fuzz-findings");
var names = new System.Collections.Generic.List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing or invalid value fails the guard and falls through to the default case, so
        // "--count 0" is reported as an unknown option. NumberStyles.None also refuses signs and
        // spaces.
        case "--count" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
            count = n;
            i++;
            break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var s):
            seed = s;
            i++;
            break;
        case "--out" when i + 1 < args.Length:
            outDir = Path.GetFullPath(args[++i]);
            break;
        case "--help" or "-h":
            Console.WriteLine("usage: Fuzz [catalog|tags|parent_file_list|asset_configuration|zip|path_map ...] [--count N] [--seed S] [--out DIR]");
            return 0;
        default:
            if (args[i].StartsWith('-'))
            {
                Console.Error.WriteLine("fuzz: unknown option " + args[i]);
                return 2;
            }

            names.Add(args[i]);
            break;
    }
}

// On Linux /dev/shm is held in memory, which keeps disk access out of the timings where it exists.
// The process id in the folder name keeps concurrent runs apart.
var scratchRoot = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
var scratch = Path.Combine(scratchRoot, "vessaro-fuzz-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(scratch);
var targets = Targets.All(scratch);
var unknown = names.Where(n => targets.All(t => t.Name != n)).ToArray();
if (unknown.Length > 0)
{
    Console.Error.WriteLine("fuzz: unknown target " + unknown[0] + "; known: " + string.Join(", ", targets.Select(t => t.Name)));
    return 2;
}

// The watchdog: an input that runs far past the slow limit is saved and ends the run, since it would never return.
byte[]? current = null;
string currentTarget = string.Empty;
// Stopwatch timestamp of the input now running, or 0 between inputs, which the watchdog takes as
// nothing to check.
long startedAt = 0;
var watchdog = new Thread(() =>
{
    while (true)
    {
        Thread.Sleep(500);
        var began = Interlocked.Read(ref startedAt);
        // Checked twice a second, so a hang is noticed up to about half a second after the limit.
        // The main thread is stuck inside the reader by then, so the process has to be ended from
        // here.
        if (began != 0 && Stopwatch.GetElapsedTime(began).TotalSeconds > HANG_SECONDS && current is { } input)
        {
            var path = Save(outDir, currentTarget, "hang", input);
            Console.WriteLine($"{currentTarget}: an input ran over {HANG_SECONDS} s; saved as {path}");
            Environment.Exit(1);
        }
    }
}) { IsBackground = true };
watchdog.Start();

var findings = 0;
foreach (var target in targets.Where(t => names.Count == 0 || names.Contains(t.Name)))
{
    // Both generators restart from the same seed for each target, so a target gets the same inputs
    // whichever other targets were selected.
    var mutator = new Mutator(seed);
    var random = new Random(seed);
    long crashes = 0, slow = 0, heavy = 0, documented = 0;
    double slowest = 0;
    double worstRatio = 0;
    long worstBytes = 0, worstSize = 0;
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < count; i++)
    {
        var input = mutator.Mutate(target.Seeds[random.Next(target.Seeds.Count)]);
        current = input;
        currentTarget = target.Name;
        // Taken after the mutation, so building the input is not charged to the reader. The
        // counter covers this thread only, which leaves out what the watchdog allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var began = Stopwatch.GetTimestamp();
        // Published last, after the input and its target name, so that a watchdog seeing a start
        // time does not save the input before it.
        Interlocked.Exchange(ref startedAt, began);
        try
        {
            target.Run(input);
        }
        catch (Exception e) when (target.IsDocumented(e))
        {
            documented++;
        }
        catch (Exception e)
        {
            // The counter rises for each crash, but only the first five per target are printed and
            // saved. Slow and heavy inputs are limited the same way.
            if (crashes++ < 5)
            {
                Console.WriteLine($"{target.Name}: crash {e.GetType().Name}: {e.Message.Split('\n')[0]}; saved as {Save(outDir, target.Name, "crash", input)}");
            }
        }

        Interlocked.Exchange(ref startedAt, 0);
        var seconds = Stopwatch.GetElapsedTime(began).TotalSeconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        slowest = Math.Max(slowest, seconds);
        // The time test comes first, so the counter rises only for inputs over the limit.
        if (seconds > SLOW_SECONDS && slow++ < 5)
        {
            Console.WriteLine($"{target.Name}: {seconds:0.00} s for one input; saved as {Save(outDir, target.Name, "slow", input)}");
        }

        // The target's floor is an allowance taken off before the ratio. For a 10-byte input, 640
        // bytes above the floor give exactly 64 and pass; 641 are reported.
        var over = allocated - target.AllocationFloor;
        if (over > 0)
        {
            // An empty input counts as one byte, which avoids dividing by zero.
            var ratio = (double)over / Math.Max(1, input.Length);
            if (ratio > worstRatio)
            {
                (worstRatio, worstBytes, worstSize) = (ratio, allocated, input.Length);
            }

            if (ratio > ALLOCATION_RATIO && heavy++ < 5)
            {
                Console.WriteLine($"{target.Name}: {allocated} bytes allocated for a {input.Length}-byte input; saved as {Save(outDir, target.Name, "alloc", input)}");
            }
        }
    }

    // One input can add more than one finding, for example when it is both slow and heavy.
    findings += (int)Math.Min(int.MaxValue, crashes + slow + heavy);
    var worst = worstSize == 0 ? $"never above the {target.AllocationFloor / 1024} KiB floor" : $"worst {worstBytes} bytes for {worstSize} (x{worstRatio:0.0} over the {target.AllocationFloor / 1024} KiB floor)";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{target.Name,-20} inputs={count} crashes={crashes} slow={slow} heavy={heavy} documented-errors={documented} slowest={slowest * 1000:0.0}ms alloc: {worst} ({clock.Elapsed.TotalSeconds:0} s)"));
}

Directory.Delete(scratch, recursive: true);
return findings == 0 ? 0 : 1;

// Called from the main loop and the watchdog. The name holds the first 16 hex digits of the
// input's SHA-256, so the same input found again for the same target and kind overwrites its file
// instead of adding another.
static string Save(string folder, string target, string kind, byte[] input)
{
    Directory.CreateDirectory(folder);
    var name = target + "-" + kind + "-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(input))[..16] + ".bin";
    var path = Path.Combine(folder, name);
    File.WriteAllBytes(path, input);
    return path;
}
