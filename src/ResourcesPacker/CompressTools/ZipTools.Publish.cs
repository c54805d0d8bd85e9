using System;
using System.Collections.Generic;
using System.IO;

namespace ResourcesPacker.CompressTools;

public static partial class ZipTools
{
    // A batch is published once it holds this many bytes or files, so the old versions of replaced
    // files and the new ones coexist on disk only for a bounded amount.
    private const long PUBLISH_BATCH_BYTES = 32L * 1024 * 1024;
    private const int PUBLISH_BATCH_FILES = 256;

    /// <summary>
    /// Checked entries waiting to replace their targets. A batch is flushed to disk first and only then
    /// renamed into place: a power cut can then lose a rename (the old file stays) but never publish a file
    /// whose bytes had not reached the disk. Flushing the batch together lets the file system commit it in
    /// one go instead of once per file. Partial files never published are removed on dispose.
    /// </summary>
    private sealed class PendingFiles : IDisposable
    {
        private readonly List<(string Partial, string Target)> m_files = new();
        private readonly HashSet<string> m_targets = new(StringComparer.Ordinal);
        private long m_bytes;

        public void Add(string partial, string target, long bytes)
        {
            m_files.Add((partial, target));
            m_targets.Add(target);
            m_bytes += bytes;
        }

        /// <summary>
        /// Publishes the batch first when <paramref name="target"/> is in it: a name that repeats in an archive then
        /// meets its earlier copy on disk, as it would extracting entry by entry.
        /// </summary>
        public ZipExtractResult? PublishIfHolding(string target) => m_targets.Contains(target) ? Publish() : null;

        public ZipExtractResult? PublishIfFull() =>
            m_bytes >= PUBLISH_BATCH_BYTES || m_files.Count >= PUBLISH_BATCH_FILES ? Publish() : null;

        /// <summary>Flushes and renames every pending file; on a failure the rest stay pending and are removed on dispose.</summary>
        public ZipExtractResult? Publish()
        {
            foreach (var (partial, target) in m_files)
            {
                try
                {
                    using var stream = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
                    stream.Flush(flushToDisk: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return WriteFailure(e, target);
                }
            }

            var published = 0;
            try
            {
                for (; published < m_files.Count; published++)
                {
                    File.Move(m_files[published].Partial, m_files[published].Target, overwrite: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var failed = m_files[published].Target;
                m_files.RemoveRange(0, published);
                return WriteFailure(e, failed);
            }

            m_files.Clear();
            m_targets.Clear();
            m_bytes = 0;
            return null;
        }

        public void Dispose()
        {
            foreach (var (partial, _) in m_files)
            {
                RemovePartial(partial);
            }

            m_files.Clear();
            m_targets.Clear();
        }
    }
}
