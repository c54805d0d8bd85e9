/*
 * Forwards each read to the engine's bundle request and stores no result, so the asset, done flag
 * and progress are as current as the request when FileRequest polls them.
 */
using System;
using Engine.Bundles;
using EngineObject = Engine.Core.Object;

namespace XAssetsManager.FileLoader;

/// <summary>An <see cref="IFileResponse"/> over the engine's asynchronous asset request.</summary>
public sealed class ABFileResponse : IFileResponse
{
    private readonly AssetBundleRequest m_request;

    public ABFileResponse(AssetBundleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        m_request = request;
    }

    public EngineObject? AssetObj => m_request.Asset;

    public bool IsDone => m_request.IsDone;

    public float Progress => m_request.Progress;
}
