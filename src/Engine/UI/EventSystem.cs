/*
 * Process runs one round of pointer handling: it updates the position, raycasts, then handles
 * press, hover, drag, release and wheel in that order. GetEventHandler picks the receiving object
 * and Execute calls its handler components. The press, drag and hover targets live in one
 * PointerEventData that carries over between rounds and is handed to each handler, so its fields
 * must be set before the event that reads them and cleared only after the last one. Press fills
 * the press and drag targets, UpdateDrag may give up the press, and Release ends both.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Turns the pointer into UI events. Raycasts use the previous frame's layout (the frame's layout runs
/// after input); the topmost hit graphic decides, and each event goes to the nearest object up its
/// parent chain that handles it. Dragging past <see cref="DragThreshold"/> cancels the pending click.
/// </summary>
public sealed class EventSystem
{
    private readonly UISystem m_ui;
    /// <summary>
    /// One instance is reused for all events, so a handler that keeps the reference sees later
    /// values.
    /// </summary>
    private readonly PointerEventData m_data = new();
    private readonly List<Graphic> m_hits = new();

    internal EventSystem(UISystem ui)
    {
        m_ui = ui;
    }

    /// <summary>Pixels the pointer must travel while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public PointerEventData Pointer => m_data;

    /// <summary>Every graphic under a screen point (top-left origin), topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        var upY = new Vector2(screenPoint.X, m_ui.ScreenHeight - screenPoint.Y);
        var targets = m_ui.RaycastTargets;
        // Walking backwards puts the topmost graphic first only as long as RaycastTargets is
        // ordered back to front.
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var g = targets[i];
            // The null check on LastCanvas must come before the division by its scale below.
            if (g.IsDestroyed || !g.IsActiveAndEnabled || !g.RaycastTarget || !g.LastBlocksRaycasts || g.LastCanvas is null)
            {
                continue;
            }

            // On a 720 pixel high screen, y 100 from the top becomes 620 from the bottom, and 310
            // canvas units at scale 2.
            if (g.IsRaycastHit(upY / g.LastCanvas.ScaleFactor))
            {
                results.Add(g);
            }
        }
    }

    /// <summary>The nearest object from <paramref name="go"/> up that handles <paramref name="kind"/>.</summary>
    public static GameObject? GetEventHandler(GameObject? go, PointerEventKind kind)
    {
        for (var p = go; p is not null; p = p.Parent)
        {
            if (HasHandler(p, kind))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Sends an event to every enabled handler component on one object; false when none took it.</summary>
    public static bool Execute(GameObject? go, PointerEventKind kind, PointerEventData data)
    {
        // The stored press, drag or hover target may have been destroyed or switched off since it
        // was chosen.
        if (go is null || go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return false;
        }

        var handled = false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                // Each enabled component gets the event, even after another one has taken it.
                handled |= Dispatch(c, kind, data);
            }
            catch (System.Exception e)
            {
                // A faulty handler must not leave the pointer state half-updated (a press that never ends).
                Logging.Log.Exception(e);
                handled = true;
            }
        }

        return handled;
    }

    internal void Process(IPointerInput input)
    {
        var screen = input.Position;
        var position = new Vector2(screen.X, m_ui.ScreenHeight - screen.Y);
        // The delta needs the old position, so it is taken before Position is overwritten.
        m_data.Delta = position - m_data.Position;
        m_data.Position = position;
        m_data.Used = false;
        // Raycast flips y itself, so it gets the raw screen point and not the flipped position.
        Raycast(screen, m_hits);
        var hit = m_hits.Count > 0 ? m_hits[0].GameObject : null;
        m_data.CurrentRaycast = hit;
        // The scale is held while pressed, so a drag that crosses onto another canvas keeps the
        // scale it started with. In the frame of the press IsPressed is still false here, so the
        // pressed canvas sets it.
        if (m_hits.Count > 0 && !m_data.IsPressed)
        {
            m_data.CanvasScale = m_hits[0].LastCanvas!.ScaleFactor;
        }

        if (input.PressedThisFrame)
        {
            Press(hit);
        }

        UpdateHover(hit);
        if (m_data.IsPressed)
        {
            UpdateDrag();
        }

        // Coming after Press, this lets a press and release in the same frame still make a click.
        if (input.ReleasedThisFrame && m_data.IsPressed)
        {
            Release(hit);
        }

        if (input.Wheel != 0f)
        {
            m_data.ScrollDelta = new Vector2(0f, input.Wheel * UISystem.WHEEL_PIXELS_PER_NOTCH);
            Execute(GetEventHandler(hit, PointerEventKind.Scroll), PointerEventKind.Scroll, m_data);
            // Cleared so that later events do not carry an old scroll amount.
            m_data.ScrollDelta = Vector2.Zero;
        }
    }

    private void Press(GameObject? hit)
    {
        m_data.IsPressed = true;
        m_data.EligibleForClick = true;
        m_data.PressPosition = m_data.Position;
        // Movement that brought the pointer here is not part of the press, so it must not reach
        // the Down handler or a drag in this frame.
        m_data.Delta = Vector2.Zero;
        var down = GetEventHandler(hit, PointerEventKind.Down);
        Execute(down, PointerEventKind.Down, m_data);
        // The press belongs to the down handler, or else to the object that would take the click.
        m_data.PointerPress = down ?? GetEventHandler(hit, PointerEventKind.Click);
        m_data.PointerDrag = GetEventHandler(hit, PointerEventKind.Drag);
        m_data.Dragging = false;
    }

    private void UpdateDrag()
    {
        var drag = m_data.PointerDrag;
        if (drag is null)
        {
            return;
        }

        // With the default threshold of 10, moving from (100, 100) to (106, 108) is a distance of
        // exactly 10 and starts the drag.
        if (!m_data.Dragging && Vector2.Distance(m_data.Position, m_data.PressPosition) >= DragThreshold)
        {
            // Dragging is still false while the BeginDrag handlers run.
            Execute(drag, PointerEventKind.BeginDrag, m_data);
            m_data.Dragging = true;
            // When another object owns the press, it gets its Up now and loses the click. When the
            // drag target itself owns the press, the press stays, and Release can still send it Up
            // and Click.
            if (m_data.PointerPress is not null && m_data.PointerPress != drag)
            {
                Execute(m_data.PointerPress, PointerEventKind.Up, m_data);
                m_data.EligibleForClick = false;
                m_data.PointerPress = null;
            }
        }

        // This can follow BeginDrag in the same frame; a pointer held still sends no Drag.
        if (m_data.Dragging && m_data.Delta != Vector2.Zero)
        {
            Execute(drag, PointerEventKind.Drag, m_data);
        }
    }

    private void Release(GameObject? hit)
    {
        var press = m_data.PointerPress;
        Execute(press, PointerEventKind.Up, m_data);
        var clickTarget = GetEventHandler(hit, PointerEventKind.Click);
        // The object that took the press must also be the nearest click handler under the release.
        // If a child handles Down and only its parent handles Click, the parent is not clicked.
        if (press is not null && m_data.EligibleForClick && clickTarget == press)
        {
            m_data.ClickCount++;
            // Unscaled time keeps click times moving when the time scale is zero.
            m_data.ClickTime = m_ui.Runtime.Time.UnscaledTime;
            Execute(clickTarget, PointerEventKind.Click, m_data);
        }

        if (m_data.Dragging)
        {
            // Drop goes to what lies under the pointer and comes before EndDrag, which goes to the
            // dragged object.
            Execute(GetEventHandler(hit, PointerEventKind.Drop), PointerEventKind.Drop, m_data);
            Execute(m_data.PointerDrag, PointerEventKind.EndDrag, m_data);
        }

        // Reset last, so the handlers above still see the press and drag state.
        m_data.IsPressed = false;
        m_data.Dragging = false;
        m_data.PointerPress = null;
        m_data.PointerDrag = null;
        m_data.EligibleForClick = false;
    }

    private void UpdateHover(GameObject? hit)
    {
        var old = m_data.PointerEnter;
        if (old == hit)
        {
            return;
        }

        // Objects that hold both the old and the new hit get no event: moving between two children
        // of one panel exits the first and enters the second, and the panel hears nothing. With no
        // hit, common is null and the whole old chain exits.
        var common = CommonAncestor(old, hit);
        for (var p = old; p is not null && p != common; p = p.Parent)
        {
            Execute(p, PointerEventKind.Exit, m_data);
        }

        // Exit handlers still see the old object in PointerEnter; Enter handlers see the new one.
        m_data.PointerEnter = hit;
        for (var p = hit; p is not null && p != common; p = p.Parent)
        {
            Execute(p, PointerEventKind.Enter, m_data);
        }
    }

    /// <summary>
    /// Climbs from a and returns the first object that also contains b, which may be a or b itself;
    /// null when either is null or they share no root.
    /// </summary>
    private static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        for (var p = a; p is not null; p = p.Parent)
        {
            if (IsSelfOrAncestor(p, b))
            {
                return p;
            }
        }

        return null;
    }

    private static bool IsSelfOrAncestor(GameObject ancestor, GameObject? go)
    {
        for (var p = go; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Disabled components do not count, so an event passes them by and climbs to the parent.
    /// </summary>
    private static bool HasHandler(GameObject go, PointerEventKind kind)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && Handles(c, kind))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Keep this in step with Dispatch: this one chooses the target, the other makes the call. A
    /// kind without its own arm here is looked up as a scroll handler.
    /// </summary>
    private static bool Handles(Component c, PointerEventKind kind) => kind switch
    {
        PointerEventKind.Click => c is IPointerClickHandler,
        PointerEventKind.Down => c is IPointerDownHandler,
        PointerEventKind.Up => c is IPointerUpHandler,
        PointerEventKind.Enter => c is IPointerEnterHandler,
        PointerEventKind.Exit => c is IPointerExitHandler,
        PointerEventKind.BeginDrag => c is IBeginDragHandler,
        PointerEventKind.Drag => c is IDragHandler,
        PointerEventKind.EndDrag => c is IEndDragHandler,
        PointerEventKind.Drop => c is IDropHandler,
        _ => c is IScrollHandler,
    };

    /// <summary>
    /// Returns false when the component lacks the interface for this kind, which lets Execute offer
    /// the event to mixed components.
    /// </summary>
    private static bool Dispatch(Component c, PointerEventKind kind, PointerEventData data)
    {
        switch (kind)
        {
            case PointerEventKind.Click when c is IPointerClickHandler h:
                h.OnPointerClick(data);
                return true;
            case PointerEventKind.Down when c is IPointerDownHandler h:
                h.OnPointerDown(data);
                return true;
            case PointerEventKind.Up when c is IPointerUpHandler h:
                h.OnPointerUp(data);
                return true;
            case PointerEventKind.Enter when c is IPointerEnterHandler h:
                h.OnPointerEnter(data);
                return true;
            case PointerEventKind.Exit when c is IPointerExitHandler h:
                h.OnPointerExit(data);
                return true;
            case PointerEventKind.BeginDrag when c is IBeginDragHandler h:
                h.OnBeginDrag(data);
                return true;
            case PointerEventKind.Drag when c is IDragHandler h:
                h.OnDrag(data);
                return true;
            case PointerEventKind.EndDrag when c is IEndDragHandler h:
                h.OnEndDrag(data);
                return true;
            case PointerEventKind.Drop when c is IDropHandler h:
                h.OnDrop(data);
                return true;
            case PointerEventKind.Scroll when c is IScrollHandler h:
                h.OnScroll(data);
                return true;
            default:
                return false;
        }
    }
}
