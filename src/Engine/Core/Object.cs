using System.Threading;

namespace Engine.Core;

/// <summary>Base of every engine object: a name, an instance id and a destroyed flag.</summary>
public abstract class Object
{
    private static int s_nextInstanceId;

    private string m_name = string.Empty;

    protected Object()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>Unique id for the process lifetime; never 0.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => m_name;
        set => m_name = value ?? string.Empty;
    }

    /// <summary>True once the object was destroyed (immediately, or at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>An object reads as false when it is null or destroyed, so callers can test liveness in one check.</summary>
    public static implicit operator bool(Object? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(Object? obj) => Hosting.EngineRuntime.Current.Objects.Destroy(obj, 0f);

    /// <summary>Destroys after a delay in scaled seconds.</summary>
    public static void Destroy(Object? obj, float delaySeconds) => Hosting.EngineRuntime.Current.Objects.Destroy(obj, delaySeconds);

    /// <summary>Destroys now, running disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(Object? obj) => Hosting.EngineRuntime.Current.Objects.DestroyImmediate(obj);

    /// <summary>Keeps a root object (and its tree) alive when scenes load single.</summary>
    public static void DontDestroyOnLoad(Object? obj) => Hosting.EngineRuntime.Current.Objects.DontDestroyOnLoad(obj);

    /// <summary>Clones a game object tree or the game object of a component.</summary>
    public static T Instantiate<T>(T original, GameObject? parent = null) where T : Object
        => Hosting.EngineRuntime.Current.Objects.Instantiate(original, parent);

    /// <summary>First live component of type <typeparamref name="T"/> among active loaded objects, or null.</summary>
    public static T? FindFirstObjectByType<T>() where T : Component
        => Hosting.EngineRuntime.Current.Objects.FindFirstComponent<T>(includeInactive: false);

    /// <summary>Called when the object is destroyed (after component callbacks).</summary>
    internal virtual void OnDestroyedInternal()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
