/*
 * Tests DeltaCodec, which creates a zstd delta between two files and applies it to the old one to
 * rebuild the new. Pair makes the old and new bytes, the sandbox holds them as files, and most
 * round trips run Create, then Apply, then compare the output and its CRC-32. Further cases
 * scramble the stored files, swap deltas with the zstd command line, and damage one input to see
 * which DeltaApplyFailure comes back. The command-line tests need a zstd executable that can be
 * started by name.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using Engine.Checksums;
using Engine.Testing;
using ResourcesPacker.Delta;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Delta;

public sealed class DeltaCodecTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case and disposes it afterwards, so
    /// cases can reuse names such as old.bin.
    /// </summary>
    private readonly TempSandbox m_box = new("vessaro-delta");

    public void Dispose() => m_box.Dispose();

    /// <summary>Old and new bytes of one case: the new one is the old one changed as the case says.</summary>
    private static (byte[] Old, byte[] New) Pair(string kind)
    {
        var old = TempSandbox.Pattern(300_000, seed: 3);
        var changed = (byte[])old.Clone();
        switch (kind)
        {
            case "patched":
                // Overwrites 2,000 bytes in the middle and keeps the length at 300,000.
                TempSandbox.Pattern(2_000, seed: 9).CopyTo(changed, 150_000);
                return (old, changed);
            case "grown":
                // Inserts 5,000 bytes at 100,000, so the rest moves along and the length becomes
                // 305,000. A comparison by equal position would miss the shared tail.
                return (old, [.. old[..100_000], .. TempSandbox.Pattern(5_000, seed: 11), .. old[100_000..]]);
            case "unrelated":
                return (old, TempSandbox.Pattern(300_000, seed: 5));
            case "from-empty":
                return ([], TempSandbox.Pattern(1_000, seed: 5));
            case "patched-large":
                // Above the 32 MiB an apply decodes into a buffer: this output is written through a mapping.
                var large = TempSandbox.Pattern(33 << 20, seed: 3);
                var largeChanged = (byte[])large.Clone();
                // The change sits at 20 MiB of 33, so a long unchanged stretch lies on each side
                // of it.
                TempSandbox.Pattern(2_000, seed: 9).CopyTo(largeChanged, 20 << 20);
                return (large, largeChanged);
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [InlineData("patched", 0.05)]
    [InlineData("grown", 0.05)]
    [InlineData("unrelated", 1.01)]
    [InlineData("from-empty", 1.1)]
    [InlineData("patched-large", 0.01)]
    public void A_delta_rebuilds_the_new_bytes_and_is_as_small_as_the_change(string kind, double maxShare)
    {
        var (old, wanted) = Pair(kind);
        var oldPath = m_box.WriteFile("old.bin", old);
        var newPath = m_box.WriteFile("new.bin", wanted);
        var delta = m_box.PathOf("d.zst");
        Assert.True(DeltaCodec.Create(oldPath, newPath, delta, new DeltaOptions { Level = 3 }));
        // The 64 bytes leave room for the frame's fixed overhead, which weighs most on small
        // files. "patched" may take 300,000 * 0.05 + 64 = 15,064 bytes for its 2,000 changed ones,
        // "from-empty" 1,000 * 1.1 + 64 = 1,164.
        Assert.InRange(new FileInfo(delta).Length, 1, (long)(wanted.Length * maxShare) + 64);

        var output = m_box.PathOf("out.bin");
        Assert.Equal(DeltaApplyFailure.None, DeltaCodec.Apply(oldPath, delta, output, wanted.Length, out var crc));
        Assert.Equal(wanted, File.ReadAllBytes(output));
        // Apply reports the CRC-32 of what it wrote, so a caller can check the result without
        // reading the file again.
        Assert.Equal(Crc32.Append(0, wanted), crc);
    }

    // Files as a scrambled build stores them: XORed by position with a key of their own, so old and new share no bytes.
    private static byte[] Scrambled(byte[] plain, string key)
    {
        var copy = (byte[])plain.Clone();
        var k = Encoding.UTF8.GetBytes(key);
        for (var i = 0; i < copy.Length; i++)
        {
            // The key repeats along the file: with "old", position 4 uses byte 4 % 3 = 1, the "l".
            // XOR is its own inverse, so a second pass with the same key restores the plain bytes.
            // The key needs at least one byte, because a remainder by zero throws.
            copy[i] ^= k[i % k.Length];
        }

        return copy;
    }

    [Theory]
    [InlineData("patched", "old-key-0123456789abcdef01234567", "new-key-0123456789abcdef01234567")]
    [InlineData("patched", "", "new-key")]
    [InlineData("patched", "old-key", "")]
    [InlineData("patched-large", "old-key-0123456789abcdef01234567", "new-key-76543210fedcba9876543210")]
    public void A_delta_over_descrambled_bytes_rebuilds_the_new_file_as_stored(string kind, string oldKey, string newKey)
    {
        var (old, wanted) = Pair(kind);
        var storedOld = oldKey.Length > 0 ? Scrambled(old, oldKey) : old;
        var storedNew = newKey.Length > 0 ? Scrambled(wanted, newKey) : wanted;
        var oldPath = m_box.WriteFile("old.bin", storedOld);
        var newPath = m_box.WriteFile("new.bin", storedNew);
        var delta = m_box.PathOf("d.zst");
        // Create gets the keys because the stored files have too little in common to compare as
        // they are. The size limit below holds if the delta is made over the descrambled bytes.
        Assert.True(DeltaCodec.Create(oldPath, newPath, delta, new DeltaOptions { Level = 3 }, Encoding.UTF8.GetBytes(oldKey), Encoding.UTF8.GetBytes(newKey)));
        Assert.InRange(new FileInfo(delta).Length, 1, (long)(wanted.Length * 0.05) + 64);

        var output = m_box.PathOf("out.bin");
        Assert.Equal(DeltaApplyFailure.None, DeltaCodec.Apply(oldPath, delta, output, wanted.Length, Encoding.UTF8.GetBytes(oldKey), Encoding.UTF8.GetBytes(newKey), out var crc));
        // The output must be in stored form, scrambled with the new key, and the CRC covers those
        // stored bytes, not the plain ones.
        Assert.Equal(storedNew, File.ReadAllBytes(output));
        Assert.Equal(Crc32.Append(0, storedNew), crc);

        // The large file's descrambled copy lives only while the delta applies.
        Assert.Equal(["d.zst", "new.bin", "old.bin", "out.bin"], Directory.GetFiles(m_box.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The old key decides the base the decoder works from, so a wrong or absent one fails its
    /// check. The new key is applied to bytes that are already decoded, so a wrong one still
    /// returns None.
    /// </summary>
    [Theory]
    [InlineData("wrong old key", DeltaApplyFailure.Damaged)]
    [InlineData("wrong new key", DeltaApplyFailure.None)]
    [InlineData("no keys", DeltaApplyFailure.Damaged)]
    public void A_wrong_key_fails_the_decoders_check_or_gives_other_bytes(string fault, DeltaApplyFailure expected)
    {
        var (old, wanted) = Pair("patched");
        var storedNew = Scrambled(wanted, "new");
        var oldPath = m_box.WriteFile("old.bin", Scrambled(old, "old"));
        var newPath = m_box.WriteFile("new.bin", storedNew);
        var delta = m_box.PathOf("d.zst");
        Assert.True(DeltaCodec.Create(oldPath, newPath, delta, null, "old"u8, "new"u8));
        var (oldKey, newKey) = fault switch
        {
            "wrong old key" => ("olD", "new"),
            "wrong new key" => ("old", "neW"),
            _ => (string.Empty, string.Empty),
        };

        var output = m_box.PathOf("out.bin");
        Assert.Equal(expected, DeltaCodec.Apply(oldPath, delta, output, wanted.Length, Encoding.UTF8.GetBytes(oldKey), Encoding.UTF8.GetBytes(newKey), out var crc));
        // This is what exposes a wrong new key: Apply succeeded, and the CRC is the sign that the
        // file is not the wanted one. A caller has to compare it.
        Assert.NotEqual(Crc32.Append(0, storedNew), crc);
    }

    [Fact]
    public void Its_deltas_and_the_zstd_command_line_read_each_other_byte_for_byte()
    {
        var (old, wanted) = Pair("patched");
        var oldPath = m_box.WriteFile("old.bin", old);
        var newPath = m_box.WriteFile("new.bin", wanted);
        var ours = m_box.PathOf("ours.zst");
        Assert.True(DeltaCodec.Create(oldPath, newPath, ours));
        var decoded = m_box.PathOf("cli-decoded.bin");
        // With -d, --patch-from names the file the delta was made against; -f allows overwriting.
        // The rebuilt files are compared, not the two compressed deltas, which may differ.
        Zstd("-d", "-f", "--patch-from=" + oldPath, ours, "-o", decoded);
        Assert.Equal(wanted, File.ReadAllBytes(decoded));

        var theirs = m_box.PathOf("cli.zst");
        Zstd("-19", "-f", "--patch-from=" + oldPath, newPath, "-o", theirs);
        var output = m_box.PathOf("out.bin");
        Assert.Equal(DeltaApplyFailure.None, DeltaCodec.Apply(oldPath, theirs, output, wanted.Length, out _));
        Assert.Equal(wanted, File.ReadAllBytes(output));
    }

    [Fact]
    public void A_delta_declaring_more_than_expected_is_refused_before_the_output_exists()
    {
        var (old, wanted) = Pair("grown");
        var oldPath = m_box.WriteFile("old.bin", old);
        var newPath = m_box.WriteFile("new.bin", wanted);
        var bomb = m_box.PathOf("bomb.zst");
        Assert.True(DeltaCodec.Create(oldPath, newPath, bomb));

        // A frame that declares no size at all (zstd reading a pipe) could write without end: refused too.
        var sizeless = m_box.PathOf("sizeless.zst");
        // Made without the old file, which does not matter here: the refusal has to come before
        // any decoding.
        var run = ZstdPiped(newPath, sizeless);
        Assert.Equal(0, run);

        var output = m_box.PathOf("out.bin");
        foreach (var delta in new[] { bomb, sizeless })
        {
            // The expected size passed is the old length, 300,000, while the first delta declares
            // 305,000.
            Assert.Equal(DeltaApplyFailure.WrongSize, DeltaCodec.Apply(oldPath, delta, output, old.Length, out _));
            Assert.False(File.Exists(output));
        }
    }

    [Theory]
    [InlineData("wrong-base", DeltaApplyFailure.Damaged)]
    [InlineData("truncated", DeltaApplyFailure.Damaged)]
    [InlineData("garbage", DeltaApplyFailure.Damaged)]
    [InlineData("empty", DeltaApplyFailure.Damaged)]
    [InlineData("missing-old", DeltaApplyFailure.Io)]
    [InlineData("missing-delta", DeltaApplyFailure.Io)]
    public void A_failed_apply_says_why_and_leaves_no_output(string fault, DeltaApplyFailure expected)
    {
        var (old, wanted) = Pair("patched");
        var oldPath = m_box.WriteFile("old.bin", old);
        var newPath = m_box.WriteFile("new.bin", wanted);
        var delta = m_box.PathOf("d.zst");
        Assert.True(DeltaCodec.Create(oldPath, newPath, delta));
        // The delta is valid up to here, so the failure comes from the one fault set below.
        var bytes = File.ReadAllBytes(delta);
        switch (fault)
        {
            case "wrong-base":
                // The replacement has the same 300,000 bytes of length, so the size cannot give it
                // away; its content has to.
                m_box.WriteFile("old.bin", Pair("unrelated").New);
                break;
            case "truncated":
                // The frame's start stays intact, so a look at the header would not notice the
                // loss.
                File.WriteAllBytes(delta, bytes[..^10]);
                break;
            case "garbage":
                File.WriteAllBytes(delta, TempSandbox.Pattern(bytes.Length));
                break;
            case "empty":
                File.WriteAllBytes(delta, []);
                break;
            case "missing-old":
                File.Delete(oldPath);
                break;
            case "missing-delta":
                File.Delete(delta);
                break;
        }

        var output = m_box.PathOf("out.bin");
        Assert.Equal(expected, DeltaCodec.Apply(oldPath, delta, output, wanted.Length, out _));
        // A partly written output would look like a finished file to a later step, so nothing may
        // remain.
        Assert.False(File.Exists(output));
    }

    /// <summary>
    /// The result is the smallest power of two that holds the span, but at least 10: 1,024 bytes
    /// fit in 2^10, and 1,025 need 2^11. One byte beyond 2^31 gives 0 instead of a larger window.
    /// </summary>
    [Theory]
    [InlineData(1L, 10)]
    [InlineData(1024L, 10)]
    [InlineData(1025L, 11)]
    [InlineData(64L << 20, 26)]
    [InlineData(1L << 31, 31)]
    [InlineData((1L << 31) + 1, 0)]
    public void The_window_covers_old_and_new_up_to_two_gibibytes(long span, int log) =>
        Assert.Equal(log, DeltaCodec.WindowLogFor(span));

    private static void Zstd(params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo("zstd", args) { RedirectStandardError = true })!;
        // Read before waiting: a child that fills the error pipe would block, and WaitForExit
        // would then never return.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "zstd failed: " + error);
    }

    /// <summary>
    /// Feeds the input through a pipe, so zstd cannot know its length when it writes the frame
    /// header.
    /// </summary>
    private static int ZstdPiped(string input, string output)
    {
        var info = new ProcessStartInfo("zstd", ["-q", "-c"]) { RedirectStandardInput = true, RedirectStandardOutput = true };
        using var process = Process.Start(info)!;
        using (var file = File.Create(output))
        {
            // Reading has to start before the input is written. Otherwise zstd could stall on a
            // full output pipe, stop reading, and leave the write below blocked as well.
            var copy = process.StandardOutput.BaseStream.CopyToAsync(file);
            using (var source = File.OpenRead(input))
            {
                source.CopyTo(process.StandardInput.BaseStream);
            }

            // Closing the pipe tells zstd that the input has ended; without it the copy would wait
            // forever.
            process.StandardInput.Close();
            // Waits for the last output while the file is still open, as the end of this block
            // disposes it.
            copy.GetAwaiter().GetResult();
        }

        process.WaitForExit();
        return process.ExitCode;
    }
}
