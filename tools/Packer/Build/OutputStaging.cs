using System;
using System.Collections.Generic;
using System.IO;

namespace Packer.Build;

/// <summary>
/// A temporary folder inside the output root (so moves stay on one volume). Nothing reaches the real
/// outputs until <see cref="Commit"/>; disposing without a commit deletes everything staged.
/// </summary>
public sealed class OutputStaging : IDisposable
{
    private readonly string m_outputRoot;
    private readonly List<string> m_commits = new();

    public OutputStaging(string outputRoot)
    {
        ArgumentNullException.ThrowIfNull(outputRoot);
        m_outputRoot = Path.GetFullPath(outputRoot);
        Directory.CreateDirectory(m_outputRoot);
        Root = Path.Combine(m_outputRoot, ".staging-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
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

    public void Dispose()
    {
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
