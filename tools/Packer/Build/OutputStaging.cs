using System;
using System.Collections.Generic;
using System.IO;

namespace Packer.Build;

/// <summary>
/// A temporary folder inside the output root (so moves stay on one volume). Nothing reaches the real
/// outputs until <see cref="Commit"/>; disposing without a commit deletes everything staged. A build
/// holds a lock file in its folder while it lives, so the next build can tell a killed build's folder
/// from a running one's and removes it.
/// </summary>
public sealed class OutputStaging : IDisposable
{
    /// <summary>Name prefix of every staging folder in an output root.</summary>
    public const string FOLDER_PREFIX = ".staging-";

    /// <summary>The lock file a living build holds open in its staging folder.</summary>
    public const string LOCK_FILE_NAME = ".lock";

    // A folder without a lock file is a build between making its folder and locking it, or one from
    // before lock files: only old ones are removed.
    private static readonly TimeSpan s_unlockedAge = TimeSpan.FromMinutes(10);

    private readonly string m_outputRoot;
    private readonly List<string> m_commits = new();
    private readonly FileStream m_lock;

    public OutputStaging(string outputRoot)
    {
        ArgumentNullException.ThrowIfNull(outputRoot);
        m_outputRoot = Path.GetFullPath(outputRoot);
        Directory.CreateDirectory(m_outputRoot);
        RemoveStale(m_outputRoot);
        Root = Path.Combine(m_outputRoot, FOLDER_PREFIX + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        m_lock = new FileStream(Path.Combine(Root, LOCK_FILE_NAME), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
    }

    /// <summary>The staging folder.</summary>
    public string Root { get; }

    /// <summary>A folder inside the staging folder, created.</summary>
    public string Folder(string relative)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Marks a staged folder (relative, same path below the output root) to replace its target on commit.</summary>
    public void Publish(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        m_commits.Add(relative);
    }

    /// <summary>Replaces each published target with its staged folder; returns their final paths.</summary>
    public IReadOnlyList<string> Commit()
    {
        var done = new List<string>();
        foreach (var relative in m_commits)
        {
            var source = Path.Combine(Root, relative);
            var target = Path.Combine(m_outputRoot, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Move the old folder aside first so a failed move leaves the old one in place.
            string? old = null;
            if (Directory.Exists(target))
            {
                old = Path.Combine(Root, ".old-" + done.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.Move(target, old);
            }

            try
            {
                Directory.Move(source, target);
            }
            catch
            {
                if (old is not null)
                {
                    Directory.Move(old, target);
                }

                throw;
            }

            done.Add(target);
        }

        m_commits.Clear();
        return done;
    }

    /// <summary>Deletes the staging folders of builds that are no longer running; returns how many.</summary>
    public static int RemoveStale(string outputRoot)
    {
        ArgumentNullException.ThrowIfNull(outputRoot);
        if (!Directory.Exists(outputRoot))
        {
            return 0;
        }

        var removed = 0;
        foreach (var folder in Directory.GetDirectories(outputRoot, FOLDER_PREFIX + "*"))
        {
            try
            {
                if (IsAbandoned(folder))
                {
                    Directory.Delete(folder, recursive: true);
                    removed++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Held or vanished meanwhile: it is another build's, or already gone.
            }
        }

        return removed;
    }

    private static bool IsAbandoned(string folder)
    {
        var lockPath = Path.Combine(folder, LOCK_FILE_NAME);
        if (!File.Exists(lockPath))
        {
            return DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) > s_unlockedAge;
        }

        try
        {
            // A living build holds its lock exclusively; a killed one's lock went with its process.
            using (new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
            }

            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        m_lock.Dispose();
        try
        {
            if (Directory.Exists(Root))
            {
                Directory.Delete(Root, recursive: true);
            }
        }
        catch (IOException)
        {
            // A leftover staging folder is hidden and harmless; the next build uses a new one.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
