using System;
using System.Collections;
using System.Collections.Generic;
using Engine.Tasks;

namespace Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls the virtual callbacks:
/// <see cref="Awake"/> on creation, <see cref="Start"/> before the first frame, then
/// <see cref="FixedUpdate"/>, <see cref="Update"/> and <see cref="LateUpdate"/> every frame.
/// </summary>
public abstract class Component : Object
{
    private GameObject? m_gameObject;
    private bool m_enabled = true;

    public GameObject GameObject => m_gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public override string Name
    {
        get => m_gameObject?.Name ?? base.Name;
        set
        {
            if (m_gameObject is not null)
            {
                m_gameObject.Name = value;
            }
            else
            {
                base.Name = value;
            }
        }
    }

    /// <summary>Disabled components get no frame callbacks; toggling calls <see cref="OnEnable"/>/<see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
            {
                return;
            }

            m_enabled = value;
            GameObject.Runtime.Objects.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => m_enabled && !IsDestroyed && m_gameObject is not null && m_gameObject.ActiveInHierarchy;

    // Lifecycle bookkeeping, owned by the object registry.
    internal bool AwakeCalled { get; set; }
    internal bool StartCalled { get; set; }
    internal bool StartQueued { get; set; }
    internal bool OnEnableCalled { get; set; }
    internal int UpdateSlot { get; set; } = -1;

    internal void Attach(GameObject go) => m_gameObject = go;

    /// <summary>Called once when the component is created on an active object (or when the object first becomes active).</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the first frame callback of this component.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Called when a scene or template finished setting this component's fields, before <see cref="Awake"/>.</summary>
    protected internal virtual void OnAfterLoad()
    {
    }

    /// <summary>Whether this type overrides a frame callback; components without any are never put in frame lists.</summary>
    internal bool HasFrameCallbacks => FrameCallbackMask.For(GetType()) != 0;

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public FrameTask StartFrameTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return GameObject.Runtime.Tasks.Start(this, routine);
    }

    public void StopFrameTask(FrameTask? task)
    {
        if (task is not null && task.Owner == this)
        {
            GameObject.Runtime.Tasks.Stop(task);
        }
    }

    public void StopAllFrameTasks() => m_gameObject?.Runtime.Tasks.StopAll(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        => GameObject.GetComponentsInChildren(results, includeInactive);
}
