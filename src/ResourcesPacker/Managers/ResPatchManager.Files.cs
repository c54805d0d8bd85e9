using System;
using System.Collections.Generic;
using System.IO;
using Engine.Hosting;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;
using XDownloadSystem.Utils;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.Managers;

public sealed partial class ResPatchManager
{
    private static readonly string[] s_patchRecordFiles =
    [
        ConstValue.CATALOG_FILE_NAME,
        ConstValue.RECORD_TAGS_FILE_NAME,
        ConstValue.RES_PATCH_SCENE_AB_NAME,
        ConstValue.APP_VER_FILE_NAME,
    ];

    /// <summary>Bytes of the partial download of a package not installed yet; 0 when there is none.</summary>
    public long GetChildPackageTempDownloadedSize(int tag)
    {
        if (HasDownloadedPkgTag(tag) || !m_dicTagToResPackageInfos.TryGetValue(tag, out var package))
        {
            return 0;
        }

        var temp = EngineRuntime.Current.Folders.TemporaryCachePath;
        if (package.ResPkgVolumeInfoList is not { Count: > 0 } volumes)
        {
            return PartialLength(temp, package);
        }

        // A split package downloads as its volumes: their partial files together.
        long sum = 0;
        foreach (var volume in volumes)
        {
            sum += PartialLength(temp, volume);
        }

        return sum;
    }

    /// <summary>
    /// Deletes an installed child package's files; false, with nothing deleted, when one of them is in use. Files that
    /// another installed package also lists stay. An untouched or unknown tag answers true.
    /// </summary>
    public bool DeleteChildPackage(int tag)
    {
        if (m_downloadedPkgTags is not { } tags || !tags.Contains(tag) || !m_dicTagToResPackageInfos.TryGetValue(tag, out var package))
        {
            return true;
        }

        var root = EngineRuntime.Current.Folders.PersistentDataPath;
        var shared = FilesOfOtherInstalledPackages(tag);
        var paths = new List<string>(package.ResInfoList?.Count ?? 0);
        foreach (var file in package.ResInfoList ?? [])
        {
            if (!Utils.TryGetPathUnderRoot(root, file.FilePath, out var path))
            {
                PatchLog.LogError("package " + tag + " lists a path outside the data folder, left alone: " + file.FilePath);
                continue;
            }

            if (shared.Contains(path))
            {
                continue;
            }

            if (Utils.CheckFileIsBeingUsed(path))
            {
                return false;
            }

            paths.Add(path);
        }

        var allDeleted = true;
        foreach (var path in paths)
        {
            allDeleted &= Utils.DeleteFile(path);
        }

        // Some files are gone either way, so the package no longer counts as installed.
        tags.Remove(tag);
        return allDeleted;
    }

    /// <summary>
    /// Deletes the installed packages' top folders and files and the patch records; false when there is nothing to
    /// clean or any deletion failed. Only top names that are one plain name inside the data folder are touched.
    /// </summary>
    public bool CleanLocalFiles()
    {
        if (m_dicTagToResPackageInfos.Count == 0)
        {
            return false;
        }

        var root = EngineRuntime.Current.Folders.PersistentDataPath;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (tag, package) in m_dicTagToResPackageInfos)
        {
            if (!HasDownloadedPkgTag(tag))
            {
                continue;
            }

            foreach (var file in package.ResInfoList ?? [])
            {
                var path = file.FilePath ?? string.Empty;
                var slash = path.IndexOf('/', StringComparison.Ordinal);
                names.Add(slash > 0 ? path[..slash] : path);
            }
        }

        if (names.Count == 0)
        {
            return false;
        }

        var ok = true;
        foreach (var name in names)
        {
            if (!IsPlainName(name) || !Utils.TryGetPathUnderRoot(root, name, out var path))
            {
                PatchLog.LogError("clean local files: \"" + name + "\" is not a name inside the data folder, left alone");
                continue;
            }

            ok &= DeleteEntry(path);
        }

        foreach (var record in s_patchRecordFiles)
        {
            ok &= DeleteEntry(Path.Combine(root, record));
        }

        return ok;
    }

    private static long PartialLength(string tempRoot, IFileInfo archive) =>
        Utils.TryGetPathUnderRoot(tempRoot, archive.FilePath, out var path) ? DownloadUtils.GetFileLength(path) : 0;

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0;

    private static bool DeleteEntry(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
            else if (File.Exists(path))
            {
                File.Delete(path);
            }

            return true;
        }
        catch (Exception e)
        {
            PatchLog.LogException(e);
            return false;
        }
    }

    private HashSet<string> FilesOfOtherInstalledPackages(int tag)
    {
        var root = EngineRuntime.Current.Folders.PersistentDataPath;
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (other, package) in m_dicTagToResPackageInfos)
        {
            if (other == tag || !HasDownloadedPkgTag(other))
            {
                continue;
            }

            foreach (var file in package.ResInfoList ?? [])
            {
                if (Utils.TryGetPathUnderRoot(root, file.FilePath, out var path))
                {
                    paths.Add(path);
                }
            }
        }

        return paths;
    }
}
