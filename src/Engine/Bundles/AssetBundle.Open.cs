/*
 * Opens zip-based asset bundles from a path, a stream or a byte array, at once or through a
 * request. Each loader passes a stream factory to Open, which checks the index and builds the
 * bundle without logging or touching the registry, so it can run on a worker. Register then logs
 * the failure or admits the bundle and exposes its scenes; asynchronous loads post that step back
 * to the main thread. Path loads first reserve a source key in the registry, which must be
 * released once the attempt ends, whatever its outcome.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Text.Json;
using Engine.Hosting;
using Engine.Storage;

namespace Engine.Bundles;

/// <summary>Opening bundles from files, package paths, streams and memory.</summary>
public sealed partial class AssetBundle
{
    /// <summary>Opens a bundle file (plain path, "file://" URL or "jar:" package path); null and an error log on failure.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var registry = AssetBundleRegistry.For(EngineRuntime.Current);
        var key = SourceKeyOf(path);
        // The reservation covers files still being opened as well as loaded ones, so two
        // overlapping loads of one path cannot both proceed.
        if (!registry.TryReserve(key))
        {
            LogAlreadyLoaded(registry, path);
            return null;
        }

        try
        {
            var bundle = Open(registry, key, path, () => PackagePath.OpenRead(path), ownsStream: true, out var error);
            return Register(registry, bundle, error);
        }
        finally
        {
            // Runs after Register has returned, so on success the file is already listed as loaded
            // when its reservation goes, leaving no gap for a second load.
            registry.Release(key);
        }
    }

    /// <summary>Opens a bundle file on a worker; the request completes on the main thread at a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var registry = AssetBundleRegistry.For(EngineRuntime.Current);
        var key = SourceKeyOf(path);
        if (!registry.TryReserve(key))
        {
            LogAlreadyLoaded(registry, path);
            return Failed(registry);
        }

        return StartOpen(registry, key, path, () => PackagePath.OpenRead(path), ownsStream: true, release: true);
    }

    /// <summary>
    /// Opens a bundle from a readable, seekable stream the caller keeps open while the bundle is
    /// loaded (e.g. a descrambling stream); the bundle never disposes it.
    /// </summary>
    public static AssetBundle? LoadFromStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var registry = AssetBundleRegistry.For(EngineRuntime.Current);
        // The empty key opts out of the same-source check; a stream bundle can then be refused
        // only for a name clash.
        var bundle = Open(registry, string.Empty, DescribeStream(stream), () => stream, ownsStream: false, out var error);
        return Register(registry, bundle, error);
    }

    /// <summary>
    /// Open moves the stream's position on a worker, so the caller must not use the stream while
    /// the request is running.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var registry = AssetBundleRegistry.For(EngineRuntime.Current);
        return StartOpen(registry, string.Empty, DescribeStream(stream), () => stream, ownsStream: false, release: false);
    }

    /// <summary>Opens a bundle held in memory (the array is not copied; do not change it while loaded).</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var registry = AssetBundleRegistry.For(EngineRuntime.Current);
        // The bundle owns this wrapper stream and disposes it on unload; the caller's array is
        // only read.
        var bundle = Open(registry, string.Empty, $"memory ({bytes.Length} bytes)", () => new MemoryStream(bytes, writable: false), ownsStream: true, out var error);
        return Register(registry, bundle, error);
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var registry = AssetBundleRegistry.For(EngineRuntime.Current);
        return StartOpen(registry, string.Empty, $"memory ({bytes.Length} bytes)", () => new MemoryStream(bytes, writable: false), ownsStream: true, release: false);
    }

    /// <summary>
    /// Gives different spellings of one file the same key: "a/../b.ab" and "b.ab" both become the
    /// full path of b.ab. Keys are compared case-sensitively.
    /// </summary>
    private static string SourceKeyOf(string path)
    {
        if (PackagePath.TrySplitJarPath(path, out var zip, out var entry))
        {
            return PackagePath.ToJarPath(zip, entry);
        }

        try
        {
            return Path.GetFullPath(PackagePath.ToLocalPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // A malformed path becomes its own key instead of throwing here, leaving the open
            // itself to fail.
            return path;
        }
    }

    private static string DescribeStream(Stream stream) => stream is FileStream fs ? fs.Name : $"stream ({stream.GetType().Name})";

    private static void LogAlreadyLoaded(AssetBundleRegistry registry, string path)
        => registry.Runtime.Log.Error($"The asset bundle '{path}' can't be loaded because another asset bundle with the same file is already loaded.");

    private static AssetBundleCreateRequest Failed(AssetBundleRegistry registry)
    {
        var request = new AssetBundleCreateRequest();
        // Even an immediate refusal completes in a later frame, so callers see the same timing as
        // for a real open.
        PostLater(registry.Runtime, registry.Runtime.Time.FrameCount, () => request.Finish(null));
        return request;
    }

    private static AssetBundleCreateRequest StartOpen(AssetBundleRegistry registry, string key, string source, Func<Stream> open, bool ownsStream, bool release)
    {
        var request = new AssetBundleCreateRequest();
        var runtime = registry.Runtime;
        // Taken before the worker starts: if the open finishes within this same frame, PostLater
        // keeps reposting until the frame count changes.
        var startFrame = runtime.Time.FrameCount;
        System.Threading.Tasks.Task.Run(() =>
        {
            var bundle = Open(registry, key, source, open, ownsStream, out var error);
            request.Progress = 0.9f;
            PostLater(runtime, startFrame, () =>
            {
                // Only path loads hold a reservation. Dropping it before Register is tolerable
                // because TryAdd compares source keys again under the registry lock.
                if (release)
                {
                    registry.Release(key);
                }

                request.Finish(Register(registry, bundle, error));
            });
        });
        return request;
    }

    /// <summary>Reads the zip directory and the index; any thread. Null with a reason on failure.</summary>
    private static AssetBundle? Open(AssetBundleRegistry registry, string key, string source, Func<Stream> open, bool ownsStream, out string? error)
    {
        error = null;
        Stream? stream = null;
        ZipArchive? zip = null;
        try
        {
            // The factory is called inside the try so that a missing or unreadable file ends up as
            // an error text, not an exception.
            stream = open();
            if (!stream.CanRead || !stream.CanSeek)
            {
                throw new InvalidDataException("the stream must be readable and seekable");
            }

            stream.Position = 0;
            // The archive never closes the stream; ownsStream alone decides that, which keeps a
            // caller's stream open.
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            var indexEntry = zip.GetEntry(AssetBundleIndex.ENTRY_NAME) ?? throw new InvalidDataException($"it has no {AssetBundleIndex.ENTRY_NAME}");
            AssetBundleIndex? index;
            using (var s = indexEntry.Open())
            {
                index = JsonSerializer.Deserialize<AssetBundleIndex>(s);
            }

            // The JSON literal null yields a null index, and an explicit null for "assets"
            // overrides the list's initializer. An empty list is accepted.
            if (index is null || index.Assets is null)
            {
                throw new InvalidDataException($"its {AssetBundleIndex.ENTRY_NAME} is empty");
            }

            if (index.Format != AssetBundleIndex.FORMAT_VERSION)
            {
                throw new InvalidDataException($"its format {index.Format} is not {AssetBundleIndex.FORMAT_VERSION}");
            }

            // Checked up front because the constructor uses each path as a lookup key, and so that
            // a missing entry fails the open rather than a later load.
            foreach (var a in index.Assets)
            {
                if (a is null || string.IsNullOrEmpty(a.Path) || zip.GetEntry(a.Entry ?? string.Empty) is null)
                {
                    throw new InvalidDataException($"its index names an asset without data ('{a?.Path}')");
                }
            }

            // An explicit JSON null replaces the default name, and TryAdd reads the name's length.
            index.Name ??= string.Empty;
            return new AssetBundle(registry, key, source, stream, ownsStream, zip, index);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // No bundle exists to own these on failure, so they are closed here, archive before
            // stream.
            zip?.Dispose();
            if (ownsStream)
            {
                stream?.Dispose();
            }

            error = e is FileNotFoundException or DirectoryNotFoundException
                ? $"Unable to open asset bundle '{source}': the file does not exist."
                : $"Unable to open asset bundle '{source}': {e.Message}";
            return null;
        }
    }

    /// <summary>Main thread: logs a failure or adds the bundle, refusing a second copy of a loaded one.</summary>
    private static AssetBundle? Register(AssetBundleRegistry registry, AssetBundle? bundle, string? error)
    {
        if (bundle is null)
        {
            registry.Runtime.Log.Error(error ?? "Unable to open asset bundle.");
            return null;
        }

        // Clashes are by source key or by non-empty name ignoring case, so "ui/logo.ab" and
        // "UI/Logo.ab" from two different files cannot be loaded together.
        var clash = registry.TryAdd(bundle);
        if (clash is not null)
        {
            registry.Runtime.Log.Error($"The asset bundle '{bundle.Source}' can't be loaded because another asset bundle with the same files ('{clash.Name}') is already loaded.");
            bundle.CloseUnregistered();
            return null;
        }

        // Comes after TryAdd so that the scenes of a refused bundle never reach the scene manager.
        bundle.RegisterScenes();
        return bundle;
    }

    /// <summary>
    /// Counterpart of Unload for a bundle the registry refused: there is no registry entry, scene
    /// source or loaded asset to undo, so it only closes the archive and any owned stream, then
    /// marks the object destroyed.
    /// </summary>
    private void CloseUnregistered()
    {
        lock (m_gate)
        {
            m_zip?.Dispose();
            m_zip = null;
            if (m_ownsStream)
            {
                m_stream?.Dispose();
            }

            m_stream = null;
        }

        IsDestroyed = true;
    }
}
