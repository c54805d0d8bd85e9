/*
 * Subscribes to a request's finish and progress events and lists each call in order, so it must be
 * constructed before the download starts.
 */
using System.Collections.Generic;

namespace XDownloadSystem.Tests;

/// <summary>Records what a request's callbacks received.</summary>
public sealed class DownloadOutcome
{
    public DownloadOutcome(DownloadParameter parameter)
    {
        parameter.OnFinished += (_, code, message) => Finished.Add((code, message));
        parameter.OnProgress += (_, delta, recieved, total) => Progress.Add((delta, recieved, total));
    }

    public List<(ErrorCode Code, string? Message)> Finished { get; } = new();

    public List<(long Delta, long Recieved, long Total)> Progress { get; } = new();

    public bool Done => Finished.Count > 0;

    /// <summary>
    /// The first report counts; `None` means nothing has finished yet.
    /// </summary>
    public ErrorCode Code => Finished.Count > 0 ? Finished[0].Code : ErrorCode.None;
}
