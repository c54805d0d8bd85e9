/*
 * Lets a frame task wait on an asset request by polling the wrapped response, with keepWaiting as
 * the inverse of its done flag. Nothing is cached, so asset and progress can be read at any time
 * and show the response's current values.
 */
using System;
using Engine.Tasks;
using EngineObject = Engine.Core.Object;

namespace XAssetsManager.FileLoader;

/// <summary>A frame-task wait object around a running asset request.</summary>
public sealed class FileRequest : CustomYieldInstruction
{
    private readonly IFileResponse m_response;

    public FileRequest(IFileResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        m_response = response;
    }

#pragma warning disable IDE1006 // wait-object members keep the engine's lower-case names
    public EngineObject? asset => m_response.AssetObj;

    public bool isDone => m_response.IsDone;

    public float progress => m_response.Progress;
#pragma warning restore IDE1006

    public override bool keepWaiting => !m_response.IsDone;
}
