/*
 * Drives component callbacks through a set of flags kept on each component: AwakeCalled,
 * OnEnableCalled, StartQueued, StartCalled and UpdateSlot. Adding, activating or enabling a
 * component leads to RunAwake and RunEnable, which queue it for RunPendingStarts; once started it
 * joins the frame lists that the fixed, update and late passes walk. Disabling takes it off those
 * lists, and re-enabling puts it back without a second Start. Delayed destroys wait in a list
 * until RunPendingDestroys hands the due ones to DestroyImmediate, which tears down a component or
 * a whole tree. User callbacks can re-enter these methods, so flags are set before callbacks run
 * and state is checked again afterwards.
 */
using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// Owns the component lifecycle of one runtime: creation and start queues, the frame lists,
/// and deferred destruction. Only the main thread touches it.
/// </summary>
public sealed class ObjectRegistry
{
    internal const int PHASE_FIXED = 0;
    internal const int PHASE_UPDATE = 1;
    internal const int PHASE_LATE = 2;

    private readonly EngineRuntime m_runtime;
    private readonly ComponentList m_update = new();
    private readonly ComponentList m_fixed = new();
    private readonly ComponentList m_late = new();
    private readonly List<Component> m_pendingStarts = new();
    private readonly List<(Object Target, float DueTime)> m_pendingDestroys = new();
    /// <summary>
    /// Due entries move here before any target is destroyed, so a callback that calls Destroy adds
    /// to m_pendingDestroys and leaves the list being walked alone.
    /// </summary>
    private readonly List<(Object Target, float DueTime)> m_destroyScratch = new();

    internal ObjectRegistry(EngineRuntime runtime)
    {
        m_runtime = runtime;
    }

    /// <summary>Raised after an object's parent changed (the UI layout listens to it).</summary>
    public event Action<GameObject>? ParentChanged;

    internal void NotifyParentChanged(GameObject go) => ParentChanged?.Invoke(go);

    internal void OnComponentAdded(Component c)
    {
        // On an inactive object nothing runs yet; OnActiveChanged does the same work once the
        // object becomes active.
        if (c.GameObject.ActiveInHierarchy)
        {
            // Awake depends only on the object being active, so a disabled component gets it too.
            // Enabled is read afterwards because Awake may change it.
            RunAwake(c);
            if (c.Enabled)
            {
                RunEnable(c);
            }
        }
    }

    /// <summary>
    /// Runs the after-load callback of components built by a scene or template load. Their creation
    /// callbacks follow when the built tree becomes active.
    /// </summary>
    public void RunAfterLoad(IReadOnlyList<Component> components)
    {
        foreach (var c in components)
        {
            if (!c.IsDestroyed)
            {
                Guard(c, "OnAfterLoad", static x => x.OnAfterLoad());
            }
        }
    }

    internal void OnActiveChanged(Component c, bool active)
    {
        if (active)
        {
            RunAwake(c);
            // Awake may have disabled or destroyed the component, so both are checked after it
            // ran.
            if (c.Enabled && !c.IsDestroyed)
            {
                RunEnable(c);
            }
        }
        else if (c.OnEnableCalled)
        {
            RunDisable(c);
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        // Before Awake there is nothing to switch: OnActiveChanged reads Enabled itself when the
        // object becomes active. This keeps OnEnable from ever running ahead of Awake.
        if (!c.GameObject.ActiveInHierarchy || !c.AwakeCalled)
        {
            return;
        }

        if (c.Enabled)
        {
            RunEnable(c);
        }
        else if (c.OnEnableCalled)
        {
            RunDisable(c);
        }
    }

    private void RunAwake(Component c)
    {
        if (c.AwakeCalled)
        {
            return;
        }

        // Set before the call, so a re-entrant activation cannot run Awake twice, and an Awake
        // that throws is not tried again.
        c.AwakeCalled = true;
        Guard(c, "Awake", static x => x.Awake());
    }

    private void RunEnable(Component c)
    {
        // Several paths can ask for the same enable, for instance a change of Enabled inside Awake
        // followed by the caller's own RunEnable. The flag lets only the first through.
        if (c.OnEnableCalled || c.IsDestroyed || !c.IsActiveAndEnabled)
        {
            return;
        }

        c.OnEnableCalled = true;
        Guard(c, "OnEnable", static x => x.OnEnable());
        // OnEnable may have disabled or destroyed its own component; going on would queue or list
        // one that is no longer active.
        if (c.IsDestroyed || !c.IsActiveAndEnabled)
        {
            return;
        }

        // A component that has started before goes straight back to the frame lists. A first
        // enable waits for Start, so no frame callback comes before it.
        if (c.StartCalled)
        {
            AddToFrameLists(c);
        }
        else if (!c.StartQueued)
        {
            // Disabling does not take the entry out of the queue. The flag stays set, so enable,
            // disable, enable before the next run still leaves one entry.
            c.StartQueued = true;
            m_pendingStarts.Add(c);
        }
    }

    private void RunDisable(Component c)
    {
        // Cleared first, so OnDisable runs with the component already marked as off and out of the
        // frame lists, and a nested disable does not repeat it.
        c.OnEnableCalled = false;
        RemoveFromFrameLists(c);
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>Starts every queued component, including ones queued by the starts themselves.</summary>
    internal void RunPendingStarts()
    {
        // Count is read again on each pass, so components queued by a Start are reached in the
        // same run. A foreach would throw when the list grows.
        for (var i = 0; i < m_pendingStarts.Count; i++)
        {
            var c = m_pendingStarts[i];
            // Cleared before the checks, so a component skipped here for being inactive can be
            // queued again by its next enable.
            c.StartQueued = false;
            if (c.IsDestroyed || c.StartCalled || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.StartCalled = true;
            Guard(c, "Start", static x => x.Start());
            // Start may have switched the component off. If it was switched off and on again
            // inside Start, it is already listed and AddToFrameLists returns at once.
            if (!c.IsDestroyed && c.IsActiveAndEnabled)
            {
                AddToFrameLists(c);
            }
        }

        m_pendingStarts.Clear();
    }

    private void AddToFrameLists(Component c)
    {
        // UpdateSlot holds the callback mask while the component is registered and is negative
        // otherwise. A mask of 0 still counts as registered: the type has no frame callbacks and
        // joins no list.
        if (c.UpdateSlot >= 0)
        {
            return;
        }

        var mask = FrameCallbackMask.For(c.GetType());
        c.UpdateSlot = mask;
        if ((mask & FrameCallbackMask.UPDATE) != 0)
        {
            m_update.Add(c);
        }

        if ((mask & FrameCallbackMask.FIXED_UPDATE) != 0)
        {
            m_fixed.Add(c);
        }

        if ((mask & FrameCallbackMask.LATE_UPDATE) != 0)
        {
            m_late.Add(c);
        }
    }

    private void RemoveFromFrameLists(Component c)
    {
        // The mask stored on adding names the lists to leave, so removal mirrors the add exactly.
        var mask = c.UpdateSlot;
        if (mask < 0)
        {
            return;
        }

        c.UpdateSlot = -1;
        if ((mask & FrameCallbackMask.UPDATE) != 0)
        {
            m_update.Remove(c);
        }

        if ((mask & FrameCallbackMask.FIXED_UPDATE) != 0)
        {
            m_fixed.Remove(c);
        }

        if ((mask & FrameCallbackMask.LATE_UPDATE) != 0)
        {
            m_late.Remove(c);
        }
    }

    internal void RunFixedUpdate() => m_fixed.Walk(PHASE_FIXED, this);

    internal void RunUpdate() => m_update.Walk(PHASE_UPDATE, this);

    internal void RunLateUpdate() => m_late.Walk(PHASE_LATE, this);

    /// <summary>
    /// The catch sits around a single component's callback, so one that throws is logged and does
    /// not end the pass for the others.
    /// </summary>
    internal void Invoke(Component c, int phase)
    {
        try
        {
            switch (phase)
            {
                case PHASE_FIXED:
                    c.FixedUpdate();
                    break;
                case PHASE_UPDATE:
                    c.Update();
                    break;
                default:
                    c.LateUpdate();
                    break;
            }
        }
        catch (Exception e)
        {
            m_runtime.Log.Exception(e);
        }
    }

    private void Guard(Component c, string callback, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            // An engine never lets one component's fault stop the frame; it logs and goes on.
            m_runtime.Log.Exception(new ComponentCallbackException(c, callback, e));
        }
    }

    /// <summary>Sends focus or pause to every live component of the loaded scenes.</summary>
    internal void Broadcast(Action<Component> action)
    {
        // Components are gathered before any callback runs, so a callback that changes the
        // hierarchy cannot disturb the walk over scenes and roots.
        var all = new List<Component>();
        foreach (var scene in m_runtime.Scenes.LoadedScenesIncludingPersistent())
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(all, includeInactive: false);
            }
        }

        foreach (var c in all)
        {
            // Checked again at call time, because an earlier callback in this loop may have
            // switched the component off.
            if (c.IsActiveAndEnabled)
            {
                Guard(c, "broadcast", action);
            }
        }
    }

    internal void Destroy(Object? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        // A negative delay counts as zero. At time 10 a delay of 2.5 gives a due time of 12.5. The
        // same target may be queued twice; the later entry finds it destroyed and does nothing.
        m_pendingDestroys.Add((obj, m_runtime.Time.Time + Math.Max(0f, delay)));
    }

    /// <summary>Runs destroys whose time has come; called at the end of each frame.</summary>
    internal void RunPendingDestroys()
    {
        if (m_pendingDestroys.Count == 0)
        {
            return;
        }

        m_destroyScratch.Clear();
        var now = m_runtime.Time.Time;
        // Walking backwards keeps RemoveAt from shifting entries not yet visited, but fills the
        // scratch list in reverse. The second backward loop restores request order: with A due at
        // 1, B at 9 and C at 2, at time 5 the scratch list is C, A and destruction runs A, then C.
        for (var i = m_pendingDestroys.Count - 1; i >= 0; i--)
        {
            if (m_pendingDestroys[i].DueTime <= now)
            {
                m_destroyScratch.Add(m_pendingDestroys[i]);
                m_pendingDestroys.RemoveAt(i);
            }
        }

        for (var i = m_destroyScratch.Count - 1; i >= 0; i--)
        {
            DestroyImmediate(m_destroyScratch[i].Target);
        }

        m_destroyScratch.Clear();
    }

    internal void DestroyImmediate(Object? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case { IsDestroyed: true }:
                return;
            case GameObject go:
                DestroyTree(go, detach: true);
                break;
            case Component c:
                // Torn down before it is removed, so OnDisable and OnDestroy run while the
                // component is still in its object's list.
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                obj.OnDestroyedInternal();
                break;
        }
    }

    private void DestroyTree(GameObject go, bool detach)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        // Only the top of the tree is detached; descendants stay linked to their parents, which
        // are destroyed in the same call.
        if (detach)
        {
            go.DetachFromParentForDestroy();
        }

        // Children first go inactive with their parent, then every component is torn down.
        for (var i = go.Children.Count - 1; i >= 0; i--)
        {
            DestroyTree(go.Children[i], detach: false);
        }

        var components = go.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            DestroyComponent(components[i]);
        }

        // Set after the components are done, so their OnDisable and OnDestroy still see an object
        // not marked destroyed.
        go.IsDestroyed = true;
        go.OnDestroyedInternal();
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // The order matters: OnDisable runs while IsDestroyed is still false, then the component's
        // tasks are stopped, and only then is it marked and given OnDestroy.
        if (c.OnEnableCalled)
        {
            RunDisable(c);
        }

        m_runtime.Tasks.StopAll(c);
        var awoke = c.AwakeCalled;
        c.IsDestroyed = true;
        // A component that never got Awake gets no OnDestroy either, only the internal notice
        // below.
        if (awoke)
        {
            Guard(c, "OnDestroy", static x => x.OnDestroy());
        }

        c.OnDestroyedInternal();
    }

    internal void DontDestroyOnLoad(Object? obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null || go.IsDestroyed)
        {
            return;
        }

        // The whole tree is kept: the climb ends at the root, so passing a child or a component
        // moves everything under that root to the persistent scene.
        while (go.Parent is not null)
        {
            go = go.Parent;
        }

        go.SurvivesSceneLoad = true;
        go.MoveToScene(m_runtime.Scenes.PersistentScene);
    }

    internal T Instantiate<T>(T original, GameObject? parent) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        switch (original)
        {
            case GameObject go:
                return (T)(Object)ObjectCloner.Clone(go, parent, m_runtime);
            case Component c:
                // A component cannot be cloned alone, so its whole object is cloned and the copy
                // is picked by position: the third component maps to index 2 of the clone. This
                // relies on the cloner keeping component order.
                var clone = ObjectCloner.Clone(c.GameObject, parent, m_runtime);
                var index = c.GameObject.Components.Count == 0 ? 0 : IndexOf(c.GameObject.Components, c);
                return (T)(Object)clone.Components[index];
            default:
                throw new NotSupportedException($"Cannot instantiate '{original.GetType().Name}'.");
        }
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == c)
            {
                return i;
            }
        }

        return 0;
    }

    internal GameObject? FindByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // "/Canvas/Panel/Title" is trimmed to "Canvas/Panel/Title"; the first slash is at 6, so
        // the root name is "Canvas" and "Panel/Title" is looked up below it.
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var scene in m_runtime.Scenes.LoadedScenesIncludingPersistent())
        {
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed || root.IsHidden)
                {
                    continue;
                }

                // A name without a slash matches at any depth, not just among the roots.
                if (slash < 0)
                {
                    var byName = FindActiveByName(root, rootName);
                    if (byName is not null)
                    {
                        return byName;
                    }

                    continue;
                }

                if (root.Name == rootName)
                {
                    var found = root.FindChild(trimmed[(slash + 1)..]);
                    // A miss or an inactive match does not end the search, since another root may
                    // have the same name.
                    if (found is not null && found.ActiveInHierarchy)
                    {
                        return found;
                    }
                }
            }
        }

        return null;
    }

    private static GameObject? FindActiveByName(GameObject go, string name)
    {
        // An inactive object rules out its whole subtree. Otherwise the search is depth first,
        // with a parent tested before its children.
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Name == name)
        {
            return go;
        }

        foreach (var child in go.Children)
        {
            var f = FindActiveByName(child, name);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    internal T? FindFirstComponent<T>(bool includeInactive) where T : Component
    {
        foreach (var scene in m_runtime.Scenes.LoadedScenesIncludingPersistent())
        {
            foreach (var root in scene.Roots)
            {
                if (FirstInTree<T>(root, includeInactive) is { } c)
                {
                    return c;
                }
            }
        }

        return null;
    }

    // A disabled component must not hide an enabled one further down the same tree.
    private static T? FirstInTree<T>(GameObject go, bool includeInactive) where T : Component
    {
        // Without includeInactive, an inactive object ends the search of its branch, so below this
        // point only Enabled needs checking.
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
        {
            return null;
        }

        foreach (var c in go.Components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled))
            {
                return t;
            }
        }

        foreach (var child in go.Children)
        {
            if (FirstInTree<T>(child, includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys every root of <paramref name="scene"/> now.</summary>
    internal void DestroyScene(Scene scene)
    {
        // Works on a copy, because destroying a root may change scene.Roots, and changing a list
        // during foreach throws.
        var roots = new List<GameObject>(scene.Roots);
        foreach (var root in roots)
        {
            DestroyTree(root, detach: true);
        }
    }

    /// <summary>Number of components that get a per-frame callback (diagnostics and tests).</summary>
    public int UpdateListCount => m_update.Count;
}
