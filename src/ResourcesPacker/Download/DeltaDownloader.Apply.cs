using System;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using ResourcesPacker.Delta;

namespace ResourcesPacker.Download;

public sealed partial class DeltaDownloader
{
    /// <summary>Suffix of the file a delta is applied into, beside its target.</summary>
    public const string PART_SUFFIX = ".delta-part";

    /// <summary>Suffix of the descrambled copy of a large scrambled old file while its delta applies, beside its target.</summary>
    public const string PLAIN_SUFFIX = PART_SUFFIX + DeltaCodec.PLAIN_COPY_SUFFIX;

    private void StartApply(DeltaFileInfo delta)
    {
        var roots = PatchFileRequest.Roots.Current();
        if (PatchFileRequest.TryGetSavedPath(delta.Target, roots, out var target) is not null
            || PatchFileRequest.TryGetSavedPath(delta, roots, out var deltaPath) is not null)
        {
            FallBack(delta, "a path outside the resource folders");
            return;
        }

        Interlocked.Increment(ref m_applying);
        var run = m_run;
        _ = Task.Run(() =>
        {
            string? error;
            try
            {
                error = ApplyOnWorker(delta, target, deltaPath);
            }
            catch (Exception e)
            {
                error = e.Message;
            }

            m_applied.Enqueue((run, delta, error));
            Interlocked.Decrement(ref m_applying);
        });
    }

    /// <summary>
    /// Applies into "&lt;target&gt;.delta-part" (descrambling the old file and scrambling the result with the entry's
    /// keys, when it names them), checks size and CRC-32, then renames it over the target; null when done.
    /// </summary>
    internal static string? ApplyOnWorker(DeltaFileInfo delta, string target, string deltaPath)
    {
        var part = target + PART_SUFFIX;
        var expected = delta.Target;
        try
        {
            var entry = delta.Entry;
            var failure = DeltaCodec.Apply(
                target, deltaPath, part, expected.Size, Encoding.UTF8.GetBytes(entry.OldScrambleKey), Encoding.UTF8.GetBytes(entry.NewScrambleKey), out var crc);
            if (failure != DeltaApplyFailure.None)
            {
                return "the delta did not apply (" + failure + ")";
            }

            if (crc != expected.Hash)
            {
                File.Delete(part);
                return "the result's CRC-32 is " + crc + ", not " + expected.Hash;
            }

            // The part file is on disk already (the codec flushes it): the rename is the one step a crash sees.
            File.Move(part, target, overwrite: true);
            return null;
        }
        finally
        {
            TryDelete(deltaPath);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover delta in the staging folder; the folder is cleared with it.
        }
    }
}
