using System;
using System.IO;
using ResourcesPacker.Datas;
using EngineLog = Engine.Logging.Log;

namespace ResourcesPacker.Managers;

public sealed partial class ResPatchMain
{
    private const string BUNDLES_FOLDER_NAME = "bundles";

    /// <summary>
    /// Removes the stored patch results: the version, catalog and patch scene files and the "bundles" folder.
    /// A delete that fails is logged and the rest goes on; links are removed as links, never followed.
    /// </summary>
    public void Clear()
    {
        DeleteEntry(Path.Combine(m_persistentDataPath, ConstValue.APP_VER_FILE_NAME));
        DeleteEntry(Path.Combine(m_persistentDataPath, ConstValue.CATALOG_FILE_NAME));
        DeleteEntry(Path.Combine(m_persistentDataPath, ConstValue.RES_PATCH_SCENE_AB_NAME));
        DeleteEntry(Path.Combine(m_persistentDataPath, BUNDLES_FOLDER_NAME));
    }

    // Deletes a file, a link or a folder tree below it; false when something stayed.
    private static bool DeleteEntry(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        try
        {
            if (!info.Exists)
            {
                info = new DirectoryInfo(path);
                if (!info.Exists && info.LinkTarget is null)
                {
                    return true;
                }
            }

            // A link (to a file or a folder, even a dangling one) goes as itself; its target is not ours.
            if (info.LinkTarget is not null)
            {
                info.Delete();
                return true;
            }

            if (info is DirectoryInfo folder)
            {
                var complete = true;
                foreach (var child in folder.EnumerateFileSystemInfos())
                {
                    complete &= DeleteEntry(child.FullName);
                }

                if (!complete)
                {
                    return false;
                }
            }

            if ((info.Attributes & FileAttributes.ReadOnly) != 0)
            {
                info.Attributes &= ~FileAttributes.ReadOnly;
            }

            info.Delete();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("clear: cannot delete " + path + ": " + e.Message);
            return false;
        }
    }
}
