/*
 * Relays pointer events synchronously: each interface method invokes the delegate field for its
 * event with the same event data, and an event whose field is null is ignored. The fields can be
 * set or cleared at any time, since each is read anew when its event arrives.
 */
using System;
using Engine.Core;
using Engine.UI;

namespace GameBridge.UI;

/// <summary>Hands every pointer event on its object to the matching callback the game's code set.</summary>
public sealed class PointerListener : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IDropHandler
{
#pragma warning disable CA1051, IDE1006 // assigned by the game's code
    /// <summary>
    /// Being plain delegate fields, they keep only the last callback assigned with =, while += adds
    /// one that runs after those already there.
    /// </summary>
    public Action<PointerEventData>? onPointerClick;
    public Action<PointerEventData>? onPointerDown;
    public Action<PointerEventData>? onPointerUp;
    public Action<PointerEventData>? onPointerEnter;
    public Action<PointerEventData>? onPointerExit;
    /// <summary>
    /// The drag pair swaps its word order: OnBeginDrag runs onDragBegin and OnEndDrag runs
    /// onDragEnd.
    /// </summary>
    public Action<PointerEventData>? onDragBegin;
    public Action<PointerEventData>? onDragEnd;
    public Action<PointerEventData>? onDrag;
    public Action<PointerEventData>? onDrop;
#pragma warning restore CA1051, IDE1006

    public void OnPointerClick(PointerEventData eventData) => onPointerClick?.Invoke(eventData);

    public void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(eventData);

    public void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(eventData);

    public void OnBeginDrag(PointerEventData eventData) => onDragBegin?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => onDragEnd?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);

    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(eventData);
}
