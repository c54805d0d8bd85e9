using System;
using System.Collections.Generic;
using XAssetsManager.Manifest;
using Engine.Pool;

namespace XAssetsManager.RemoteLoadSystem;

/// <summary>Fetches bundles missing locally from a remote server; one download per bundle, shared by its requesters.</summary>
public sealed class RemoteLoadSystem : IUpdate, IDisposable
{
    public const int RETRY_COUNT_MIN = 2;
    public const int RETRY_COUNT_MAX = 10;
    public const int REMOTE_LOADER_CAPACITY = 5;

    private static string? s_url_format;

    private readonly PoolMananger<RemoteLoader> m_remoteLoaderPool = new(REMOTE_LOADER_CAPACITY, static () => new RemoteLoader());
    // Bundle names ignore letter case, and every spelling downloads into the same lower-cased temporary file.
    private readonly Dictionary<string, RemoteLoader> m_dicLoaders = new(REMOTE_LOADER_CAPACITY, StringComparer.OrdinalIgnoreCase);

    /// <summary>Retries after a failed attempt.</summary>
    public static int RETRY_COUNT { get; set; } = RETRY_COUNT_MIN;

    /// <summary>The URL format with "{0}" for the bundle name; null or empty switches remote loading off.</summary>
    public static string? URL_FORMAT
    {
        get => s_url_format;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                s_url_format = null;
                return;
            }

            s_url_format = value.EndsWith('/') ? value + "{0}" : value + "/{0}";
        }
    }

    /// <summary>Running downloads by bundle name.</summary>
    public int RunningCount => m_dicLoaders.Count;

    /// <summary>The URL of a bundle.</summary>
    public static string GetURL(string path) => (s_url_format ?? "{0}").Replace("{0}", path, StringComparison.Ordinal);

    /// <summary>Whether remote loading is on.</summary>
    public static bool RemoteSettingIsValid() => !string.IsNullOrEmpty(s_url_format);

    /// <summary>Takes the URL base and retry count from the configuration.</summary>
    public void Init(XABConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        URL_FORMAT = config.RemoteSetting.URL;
        RETRY_COUNT = config.RemoteSetting.RetryCount;
    }

    /// <summary>Downloads a bundle, or joins the download already running for it.</summary>
    public void Download(string filePath, string? crc, Action<bool, string?> onCompleted)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(onCompleted);
        if (m_dicLoaders.TryGetValue(filePath, out var running) && !running.IsCompleted)
        {
            running.OnCompleted -= onCompleted;
            running.OnCompleted += onCompleted;
            return;
        }

        var loader = m_remoteLoaderPool.Get();
        loader.OnCompleted += onCompleted;
        m_dicLoaders[filePath] = loader;
        loader.BeginLoad(filePath, crc ?? string.Empty);
    }

    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        var done = m_remoteLoaderPool.ListPreDeletePool;
        done.Clear();
        var living = m_remoteLoaderPool.ListLivingPool;
        for (var i = 0; i < living.Count; i++)
        {
            var loader = living[i];
            loader.OnUpdate(deltaTime, unscaledDeltaTime);
            if (loader.IsCompleted)
            {
                done.Add(loader);
            }
        }

        for (var i = 0; i < done.Count; i++)
        {
            var loader = done[i];
            if (m_dicLoaders.TryGetValue(loader.FilePath, out var registered) && ReferenceEquals(registered, loader))
            {
                m_dicLoaders.Remove(loader.FilePath);
            }

            m_remoteLoaderPool.Recycle(loader);
        }

        done.Clear();
        m_remoteLoaderPool.OnUpdate(deltaTime, unscaledDeltaTime);
    }

    public void Dispose()
    {
        URL_FORMAT = null;
        m_remoteLoaderPool.Dispose();
        m_dicLoaders.Clear();
    }
}
