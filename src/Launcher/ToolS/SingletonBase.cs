using GameBridge.Common;

namespace Brindle.ToolS;

/// <summary>Base of lazily created singletons: the first read of <see cref="Instance"/> makes the instance and calls its <see cref="Init"/>.</summary>
/// <typeparam name="T">The derived type.</typeparam>
public abstract class SingletonBase<T> : ISingletonInit
    where T : SingletonBase<T>, new()
{
#pragma warning disable CA1000, IDE1006 // the one slot per derived type, under its known name
    protected static T? sInstance;

    public static T Instance
    {
        get
        {
            if (sInstance is null)
            {
                var instance = new T();
                sInstance = instance;
                instance.Init();
            }

            return sInstance;
        }
    }

    /// <summary>True once the instance exists.</summary>
    public static bool HasInstance => sInstance is not null;

    /// <summary>Forgets the instance, so the next read makes a new one (after the engine or the asset manager was torn down).</summary>
    public static void DestroyInstance() => sInstance = null;
#pragma warning restore CA1000, IDE1006

    /// <summary>Called once, right after construction.</summary>
    public virtual void Init()
    {
    }
}
