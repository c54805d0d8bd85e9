using System;
using System.Threading.Tasks;
using Engine.Hosting;
using ResourcesPacker.CompressTools;
using ResourcesPacker.Datas;

namespace ResourcesPacker.Utilities;

/// <summary>Copies the files the shipped list names out of the app package into the writable data folder, on a worker.</summary>
public sealed class ExtractStreamingAssetsHelper
{
    private ParentFileList? m_fileList;
    private Action<float>? m_onProgressAction;
    private Action<string?>? m_onFinishedAction;
    private string m_streamingAssetsPath = string.Empty;
    private string m_persistentDataPath = string.Empty;

    /// <summary>
    /// Starts the extraction and returns at once; progress (0..1) and the result (null on success) arrive on the worker.
    /// Only entries "assets/" + a listed name are written, under the listed name, overwriting.
    /// </summary>
    public Task Extract(ParentFileList fileList, Action<float>? onProgressAction, Action<string?>? onFinishedAction)
    {
        ArgumentNullException.ThrowIfNull(fileList);
        m_fileList = fileList;
        m_onProgressAction = onProgressAction;
        m_onFinishedAction = onFinishedAction;
        var folders = EngineRuntime.Current.Folders;
        m_streamingAssetsPath = folders.PackageDataPath;
        m_persistentDataPath = folders.PersistentDataPath;
        return ZipTools.ExtractZipAsync(
            folders.AppPackagePath, m_persistentDataPath, true, m_fileList.TryGet, m_onProgressAction, m_onFinishedAction, checkArchiveInUse: false);
    }

    /// <summary>The package data folder read by the last <see cref="Extract"/>.</summary>
    public string StreamingAssetsPath => m_streamingAssetsPath;
}
