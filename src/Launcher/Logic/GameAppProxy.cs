using System;
using Engine.CodeLoading;
using Engine.Core;
using GameBridge.Common;

namespace Brindle.Logic;

/// <summary>
/// Forwards every engine callback to the game's application type, whose eight public static entry
/// points are bound by name. One instance (the bridge library's component singleton), kept alive
/// across scene loads.
/// </summary>
public sealed class GameAppProxy : ComponentSingleton<GameAppProxy>, IGameAppProxy
{
    // The eight entry names are the contract with the game module.
    public const string AWAKE_ENTRY = "Awake";
    public const string START_ENTRY = "Start";
    public const string UPDATE_ENTRY = "Update";
    public const string FIXED_UPDATE_ENTRY = "FixedUpdate";
    public const string LATE_UPDATE_ENTRY = "LateUpdate";
    public const string DESTROY_ENTRY = "OnDestroy";
    public const string FOCUS_ENTRY = "OnApplicationFocus";
    public const string PAUSE_ENTRY = "OnApplicationPause";

    // Unbound entries are skipped rather than called as null every frame.
    private static EB.Action? s_awake;
    private static EB.Action? s_start;
    private static EB.Action? s_update;
    private static EB.Action? s_fixedUpdate;
    private static EB.Action? s_lateUpdate;
    private static EB.Action? s_destroy;
    private static EB.Action<bool>? s_focus;
    private static EB.Action<bool>? s_pause;

    /// <summary>True once <see cref="InitMethod"/> bound the entries.</summary>
    public static bool IsBound => s_awake is not null;

    /// <summary>Binds the eight entries to the public static methods of <paramref name="type"/>; all or none, a missing one throws.</summary>
    public static void InitMethod(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var awake = StaticMethodBinder.Bind<EB.Action>(type, AWAKE_ENTRY);
        var start = StaticMethodBinder.Bind<EB.Action>(type, START_ENTRY);
        var update = StaticMethodBinder.Bind<EB.Action>(type, UPDATE_ENTRY);
        var fixedUpdate = StaticMethodBinder.Bind<EB.Action>(type, FIXED_UPDATE_ENTRY);
        var lateUpdate = StaticMethodBinder.Bind<EB.Action>(type, LATE_UPDATE_ENTRY);
        var destroy = StaticMethodBinder.Bind<EB.Action>(type, DESTROY_ENTRY);
        var focus = StaticMethodBinder.Bind<EB.Action<bool>>(type, FOCUS_ENTRY);
        var pause = StaticMethodBinder.Bind<EB.Action<bool>>(type, PAUSE_ENTRY);
        (s_awake, s_start, s_update, s_fixedUpdate, s_lateUpdate, s_destroy, s_focus, s_pause)
            = (awake, start, update, fixedUpdate, lateUpdate, destroy, focus, pause);
    }

    /// <summary>Unbinds every entry and forgets the instance (an engine that went away); the proxy then forwards nothing.</summary>
    public static void ClearMethods()
    {
        (s_awake, s_start, s_update, s_fixedUpdate, s_lateUpdate, s_destroy, s_focus, s_pause) = (null, null, null, null, null, null, null, null);
        _instance = null;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsCurrent)
        {
            // A second proxy removes itself; forwarding twice would run the game twice a frame.
            return;
        }

        // The game's first call may reach the bridge services, so they go in before the creation entry.
        BridgeInitializtion.InitBridge();
        s_awake?.Invoke();
    }

    protected override void Start() => Forward(s_start);

    protected override void Update() => Forward(s_update);

    protected override void FixedUpdate() => Forward(s_fixedUpdate);

    protected override void LateUpdate() => Forward(s_lateUpdate);

    protected override void OnDestroy()
    {
        var current = IsCurrent;
        base.OnDestroy();
        if (current)
        {
            s_destroy?.Invoke();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (IsCurrent)
        {
            s_focus?.Invoke(hasFocus);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (IsCurrent)
        {
            s_pause?.Invoke(paused);
        }
    }

    private bool IsCurrent => ReferenceEquals(_instance, this);

    private void Forward(EB.Action? entry)
    {
        if (IsCurrent)
        {
            entry?.Invoke();
        }
    }
}
