using System;
using Engine.Pool;

namespace XDownloadSystem.DownloadState;

/// <summary>Carries one single-file request through check, probe, ranged GET, hash check and move.</summary>
public interface IDownloadState : IPool, IUpdate, IDisposable
{
    /// <summary>The first URL, or null.</summary>
    string? MainURL { get; }

    string[]? URLs { get; }

    int URLIndex { get; }

    string? SavedPath { get; }

    /// <summary><see cref="DownloadStateType.Finished"/> means the outcome in the parameter's result is final.</summary>
    DownloadStateType StateType { get; }

    DownloadParameter? Parameter { get; }

    void Begin(DownloadParameter parameter);

    void Cancel();
}
