using System.Reflection;
using Engine.Core;

namespace GameBridge.Common;

/// <summary>
/// A component type with one live instance: found among the loaded objects or created on first use. A
/// second one placed in a scene removes its own object. Main thread only.
/// </summary>
/// <typeparam name="T">The derived component type.</typeparam>
public abstract class ComponentSingleton<T> : Component
    where T : ComponentSingleton<T>, new()
{
    /// <summary>Name of the object that created singletons are placed under, when it exists.</summary>
    public const string BOOT_OBJECT = "BootObj";

#pragma warning disable IDE1006, CA1000 // the slot's known name; static members of the generic are the point
    protected static T? _instance;

    /// <summary>The live instance, found or created (null when creation is switched off and none exists).</summary>
    public static T? Instance => GetInstance();

    /// <summary>The live instance: the stored one, else one found among the loaded objects, else a new one unless <see cref="AutoSingletonAttribute"/> forbids it.</summary>
    public static T? GetInstance()
    {
        if (_instance is { IsDestroyed: false })
        {
            return _instance;
        }

        _instance = FindFirstObjectByType<T>();
        if (_instance is not null)
        {
            return _instance;
        }

        if (typeof(T).GetCustomAttribute<AutoSingletonAttribute>() is { bAutoCreate: false })
        {
            return null;
        }

        var go = new GameObject(typeof(T).Name);
        var created = go.AddComponent<T>();
        _instance = created;
        if (created is ISingletonInit init)
        {
            init.Init();
        }

        if (GameObject.Find(BOOT_OBJECT) is { } boot)
        {
            go.SetParent(boot);
        }

        if (typeof(T).GetCustomAttribute<DontDestroyAttribute>() is not null)
        {
            DontDestroyOnLoad(go);
        }

        return created;
    }

    public static bool HasInstance() => _instance is { IsDestroyed: false };

    /// <summary>Destroys the stored instance's object and empties the slot.</summary>
    public static void DestroyInstance()
    {
        var instance = _instance;
        _instance = null;
        if (instance is { IsDestroyed: false })
        {
            Destroy(instance.GameObject);
        }
    }

    /// <summary>Empties the slot and destroys the object of the instance that was stored.</summary>
    public static void ClearDestroy() => DestroyInstance();
#pragma warning restore IDE1006, CA1000

    public void DestroySelf() => DestroyInstance();

    /// <summary>Set-up of derived types; called by <see cref="GetInstance"/> after creation when the type implements <see cref="ISingletonInit"/>.</summary>
    public virtual void Init()
    {
    }

    public virtual void OnInit()
    {
    }

    protected override void Awake()
    {
        if (_instance is { IsDestroyed: false } other && other.GameObject != GameObject)
        {
            // One already lives elsewhere: this copy goes.
            Destroy(GameObject);
        }
        else if (_instance is null || _instance.IsDestroyed)
        {
            _instance = (T)this;
        }

        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_instance is not null && _instance.GameObject == GameObject)
        {
            _instance = null;
        }
    }
}
