using System;

namespace Engine.Web;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/> on the request's worker; its results
/// (<see cref="IsDone"/>, <see cref="Error"/>) become visible on the main thread with the request's.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private protected DownloadHandler()
    {
    }

    /// <summary>The received bytes, for handlers that keep them in memory; null otherwise.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The received bytes as UTF-8 text, for handlers that keep them in memory; null otherwise.</summary>
    public virtual string? Text => null;

    /// <summary>True once the request that feeds this handler has completed (main thread).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the handler could not take the body, or null.</summary>
    public string? Error { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Called on the worker once the response headers are in, before any body byte.</summary>
    internal abstract void Begin(in DownloadStart start);

    /// <summary>Called on the worker for each chunk of the body; throws when the data cannot be kept.</summary>
    internal abstract void Receive(ReadOnlySpan<byte> data);

    /// <summary>Called on the worker after the whole body arrived; returns why it could not be kept, or null.</summary>
    internal virtual string? Finish() => null;

    /// <summary>Called on the worker when the transfer ends, whatever the outcome; must not throw.</summary>
    internal abstract void End(bool succeeded, bool aborted);

    internal void MarkDone(string? error)
    {
        Error = error;
        IsDone = true;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        OnDispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the handler holds; may run while no transfer uses it.</summary>
    private protected virtual void OnDispose()
    {
    }
}
