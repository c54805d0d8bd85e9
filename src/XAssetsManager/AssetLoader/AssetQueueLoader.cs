/*
 * Runs a list of asset loads through the asset manager and counts completions until the whole list
 * is accounted for. Load fills two parallel queues and calls Start, which hands paths to StartOne:
 * a single path in OneByOne mode, or the whole list in AllIn mode. Completions come back through
 * OnOneAssetLoaded to Completed, which reports them and then starts the next path or ends the
 * queue. Finish closes each run once, telling the caller first and the unload subscribers second.
 * The manager must be set through Resources before a non-empty list is loaded.
 */
using System;
using System.Collections.Generic;
using Engine.Pool;
using EngineObject = Engine.Core.Object;

namespace XAssetsManager.AssetLoader;

/// <summary>Loads a list of assets one by one or all at once, reporting each asset, the progress and the end.</summary>
public sealed class AssetQueueLoader : IPool, IDisposable
{
    private const int QUEUE_CAPACITY = 5;

    private readonly Queue<string> m_assetPathQueue = new(QUEUE_CAPACITY);
    /// <summary>
    /// Runs in step with the path queue. It stays empty when no types were given, and each dequeue
    /// then yields null as the type.
    /// </summary>
    private readonly Queue<Type?> m_assetTypeQueue = new(QUEUE_CAPACITY);
    private XResourcesImp? m_res;
    /// <summary>
    /// Loads in flight, recorded after the start call returns with the loader still loading.
    /// CancelLoad walks these keys to detach.
    /// </summary>
    private readonly Dictionary<uint, string> m_dicIDToPath = new(QUEUE_CAPACITY);

    // Further starts of a path already loading in this queue: they share its loader and its one completion.
    private readonly Dictionary<uint, int> m_dicIDToRepeats = new();
    private Action<string, uint, EngineObject?>? m_onOneAssetLoadFinished;
    private Action<int, int>? m_onAssetQueueLoadProgress;
    private Action<bool>? m_onAssetQueueLoadFinished;
    /// <summary>
    /// One delegate built in the constructor, so every start and every removal passes the same
    /// handler without a new allocation.
    /// </summary>
    private readonly Action<uint, EngineObject?> m_assetLoadFinished;
    private int m_totalCount;
    /// <summary>
    /// Counts completed assets, failed ones included, not started ones; the queue is done when it
    /// reaches the total.
    /// </summary>
    private int m_index;
    private bool m_starting;
    private bool m_finished;
    private string? m_startingPath;
    /// <summary>
    /// Set when the current start call delivered its completion before returning, so StartOne
    /// doesn't record or count that path again.
    /// </summary>
    private bool m_startedCompleted;

    public AssetQueueLoadType LoadType;
    public uint ID;

    public AssetQueueLoader()
    {
        m_assetLoadFinished = OnOneAssetLoaded;
    }

    /// <summary>Raised when the queue finishes; the facade forgets and recycles it.</summary>
    public event Action<AssetQueueLoader>? OnAssetQueueLoaderUnload;

    public XResourcesImp? Resources
    {
        get => m_res;
        set => m_res = value;
    }

    /// <summary>Starts loading the paths (with matching types, or none for the base object type).</summary>
    public void Load(IList<string> paths, AssetQueueLoadType loadType, IList<Type>? listTypes,
        Action<string, uint, EngineObject?>? onOneAssetLoadFinished, Action<int, int>? onAssetQueueLoadProgress, Action<bool>? onAssetQueueLoadFinished)
    {
        ArgumentNullException.ThrowIfNull(paths);
        LoadType = loadType;
        m_assetPathQueue.Clear();
        m_assetTypeQueue.Clear();
        m_dicIDToPath.Clear();
        m_dicIDToRepeats.Clear();
        m_finished = false;
        foreach (var p in paths)
        {
            m_assetPathQueue.Enqueue(p);
        }

        if (listTypes is not null)
        {
            if (listTypes.Count != paths.Count)
            {
                // Leaves no paths behind from the rejected call; this check runs before the new
                // callbacks are stored, so none of them fires.
                m_assetPathQueue.Clear();
                throw new ArgumentException("资源路径与类型必须一一对应，或者不传类型以使用默认的对象类型。", nameof(listTypes));
            }

            foreach (var t in listTypes)
            {
                m_assetTypeQueue.Enqueue(t);
            }
        }

        m_totalCount = paths.Count;
        m_index = 0;
        m_onOneAssetLoadFinished = onOneAssetLoadFinished;
        m_onAssetQueueLoadProgress = onAssetQueueLoadProgress;
        m_onAssetQueueLoadFinished = onAssetQueueLoadFinished;
        Start();
    }

    /// <summary>Detaches from the running loads; finishes with false (see notes) when the queue is still open.</summary>
    public void CancelLoad()
    {
        if (m_finished)
        {
            return;
        }

        var res = m_res;
        foreach (var id in m_dicIDToPath.Keys)
        {
            res?.RemoveAssetLoaderCompleteAction(id, m_assetLoadFinished);
        }

        m_dicIDToPath.Clear();
        m_dicIDToRepeats.Clear();

        // Cancelling always ends the queue, also when nothing was waiting any more.
        m_assetPathQueue.Clear();
        m_assetTypeQueue.Clear();
        Finish(false);
    }

    public void GetFromPool()
    {
    }

    /// <summary>
    /// Resets the per-run state for reuse but keeps the manager and the unload subscription, which
    /// Dispose drops.
    /// </summary>
    public void Recycle()
    {
        m_assetPathQueue.Clear();
        m_assetTypeQueue.Clear();
        m_dicIDToPath.Clear();
        m_dicIDToRepeats.Clear();
        m_onOneAssetLoadFinished = null;
        m_onAssetQueueLoadProgress = null;
        m_onAssetQueueLoadFinished = null;
        m_totalCount = 0;
        m_index = 0;
        LoadType = AssetQueueLoadType.OneByOne;
        ID = 0;
        m_starting = false;
        m_finished = false;
    }

    public void Dispose()
    {
        Recycle();
        OnAssetQueueLoaderUnload = null;
        m_res = null;
    }

    private void Start()
    {
        if (m_assetPathQueue.Count == 0)
        {
            // Reached with an empty list (0 of 0, so it succeeds at once) or after the last
            // one-by-one completion.
            if (m_index >= m_totalCount)
            {
                Finish(true);
            }

            return;
        }

        if (LoadType == AssetQueueLoadType.AllIn)
        {
            // Holds back Finish while the loop runs. If three paths all complete inside their
            // start calls, the third brings the count to 3 of 3 with StartOne still on the stack;
            // finishing there could recycle the loader under it, so the check after the loop ends
            // the queue instead.
            m_starting = true;
            while (m_assetPathQueue.Count > 0)
            {
                var path = m_assetPathQueue.Dequeue();
                m_assetTypeQueue.TryDequeue(out var type);
                StartOne(path, type);
            }

            m_starting = false;
            if (m_index >= m_totalCount)
            {
                Finish(true);
            }

            return;
        }

        var next = m_assetPathQueue.Dequeue();
        m_assetTypeQueue.TryDequeue(out var nextType);
        StartOne(next, nextType);
    }

    private void StartOne(string path, Type? type)
    {
        var res = m_res ?? throw new InvalidOperationException("The queue loader has no asset manager.");

        // A completion delivered inside the start call has no recorded identifier yet: it belongs to this path.
        var outerPath = m_startingPath;
        // Saved because starts can nest: in one-by-one mode, A completing inside its call starts B
        // from within it. B's call must restore A's path and done flag, or A would look unfinished
        // on return.
        var outerDone = m_startedCompleted;
        m_startingPath = path;
        m_startedCompleted = false;
        var id = res.LoadAssetAsync(path, null, type, m_assetLoadFinished, null);
        var completedInside = m_startedCompleted;
        m_startingPath = outerPath;
        m_startedCompleted = outerDone;
        if (completedInside)
        {
            return;
        }

        if (id != 0 && res.GetAssetLoaderState(id) == AssetLoadState.Loading)
        {
            if (m_dicIDToPath.ContainsKey(id))
            {
                // One handler per loader: the first start's completion also ends this one.
                res.RemoveAssetLoaderCompleteAction(id, m_assetLoadFinished);
                // With the same path listed twice and identifier 7 still loading, this stores 1,
                // and the one completion is then reported twice, bringing the count to 2.
                m_dicIDToRepeats[id] = m_dicIDToRepeats.GetValueOrDefault(id) + 1;
                return;
            }

            m_dicIDToPath[id] = path;
            return;
        }

        // Not started (unresolvable path, or no asset manager): count it as a failed asset so the queue ends.
        res.RemoveAssetLoaderCompleteAction(id, m_assetLoadFinished);
        Completed(path, id, null);
    }

    private void OnOneAssetLoaded(uint id, EngineObject? obj)
    {
        // The entry goes before Completed runs, because that can start the same path again under
        // the same identifier, which must be recorded as a new load and not as a repeat.
        if (m_dicIDToPath.Remove(id, out var path))
        {
            m_dicIDToRepeats.Remove(id, out var repeats);
            Completed(path, id, obj);
            // Stops early when a callback has ended the queue, for example by cancelling it.
            for (var i = 0; i < repeats && !m_finished; i++)
            {
                Completed(path, id, obj);
            }

            return;
        }

        if (m_startingPath is not null && !m_startedCompleted)
        {
            m_startedCompleted = true;
            Completed(m_startingPath, id, obj);
        }
    }

    private void Completed(string path, uint id, EngineObject? obj)
    {
        // Raised before the callbacks, so the first of three assets reports progress 1 of 3.
        m_index++;
        m_onOneAssetLoadFinished?.Invoke(path, id, obj);
        m_onAssetQueueLoadProgress?.Invoke(m_index, m_totalCount);
        if (LoadType == AssetQueueLoadType.OneByOne)
        {
            Start();
        }
        else if (!m_starting && m_index >= m_totalCount)
        {
            Finish(true);
        }
    }

    private void Finish(bool success)
    {
        if (m_finished)
        {
            return;
        }

        // Set before the callbacks, so a CancelLoad made from inside them returns without ending
        // the queue twice.
        m_finished = true;
        m_onAssetQueueLoadFinished?.Invoke(success);
        OnAssetQueueLoaderUnload?.Invoke(this);
    }
}
