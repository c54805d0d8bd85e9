using System;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace GameBridge.UI;

/// <summary>
/// One reusable item object of a <see cref="SimpleLoopScrollView"/>: it reports clicks and long presses and
/// can hold one sub-object made from the view's sub-item templates.
/// </summary>
public sealed class SimpleLoopScrollViewItem : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Pivot and anchors of a sub-object: the item's centre.</summary>
    public static readonly Vector2 SubItemPivot = new(0.5f, 0.5f);

#pragma warning disable CA1051, IDE1006 // set in the scene and read by the game's code under these names
    /// <summary>The item's size; the zero vector means "the size of the item's own rectangle".</summary>
    [Serialized]
    public Vector3 m_itemSize;

    /// <summary>Seconds a press must last to count as a long press.</summary>
    [Serialized]
    public float m_longPressTime = 1f;

    /// <summary>The item takes the viewport's full width.</summary>
    [Serialized]
    public bool m_preferredWidth;

    /// <summary>The item takes the viewport's full height.</summary>
    [Serialized]
    public bool m_prefeeredHeight;

    public object? UserData;

    public int ItemIndex;

    public OnSimpleItemClick? OnClick;

    public Action<SimpleLoopScrollViewItem>? OnLongPressed;
#pragma warning restore CA1051, IDE1006

#pragma warning disable IDE1006 // the names of the press state the game's tooling shows
    private bool m_IsPressDown;
    private float m_LastPressTime;
    private bool m_LongPressed;
    private int m_SubObjectIndex = -1;
#pragma warning restore IDE1006
    private SimpleLoopScrollView? m_parentScrollView;
    private GameObject? m_subObject;
    private RectTransform? m_rect;

    /// <summary>The item's width and height: <see cref="m_itemSize"/> when set, else its rectangle's.</summary>
    public Vector2 ItemSize => m_itemSize != Vector3.Zero ? new Vector2(m_itemSize.X, m_itemSize.Y) : Rect.Rect.Size;

    /// <summary>The item's rect transform.</summary>
    public RectTransform Rect => m_rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The sub-object the item holds, or null.</summary>
    public GameObject? SubObject => m_subObject;

    /// <summary>The template index of <see cref="SubObject"/>; -1 when none.</summary>
    public int SubObjectIndex => m_SubObjectIndex;

    public bool IsLongPressed => m_LongPressed;

    /// <summary>Sets the view the item belongs to.</summary>
    public void Init(SimpleLoopScrollView view) => m_parentScrollView = view;

    /// <summary>
    /// The item's sub-object for template <paramref name="index"/>: the current one for the same index, else
    /// the current one goes back to the view's pool and one for the new index takes its place, centred on the
    /// item at the item's size. An index outside the templates leaves the item without one (null).
    /// </summary>
    public GameObject? GetSubItem(int index)
    {
        if (m_subObject is not null && m_SubObjectIndex == index)
        {
            return m_subObject;
        }

        ResetSubObject();
        var sub = m_parentScrollView?.GetSubItemFromPool(index);
        if (sub is null)
        {
            return null;
        }

        m_subObject = sub;
        m_SubObjectIndex = index;
        sub.SetParent(GameObject);
        var rect = sub.GetComponent<RectTransform>() ?? sub.AddComponent<RectTransform>();
        rect.SetAnchorsAndPivot(SubItemPivot);
        rect.SizeDelta = ItemSize;
        rect.AnchoredPosition = Vector2.Zero;
        sub.SetActive(true);
        return sub;
    }

    /// <summary>Gives the sub-object back to the view's pool and forgets it.</summary>
    public void ResetSubObject()
    {
        if (m_subObject is not null)
        {
            m_parentScrollView?.ReturnSubItemToPool(m_SubObjectIndex, m_subObject);
        }

        m_subObject = null;
        m_SubObjectIndex = -1;
    }

    public void OnPointerClick(PointerEventData eventData) => OnClick?.Invoke(this, eventData);

    public void OnPointerDown(PointerEventData eventData)
    {
        m_IsPressDown = true;
        m_LastPressTime = Now();
        m_LongPressed = false;
    }

    public void OnPointerUp(PointerEventData eventData) => m_IsPressDown = false;

    protected override void Update()
    {
        if (m_IsPressDown && !m_LongPressed && Now() - m_LastPressTime > m_longPressTime)
        {
            m_LongPressed = true;
            OnLongPressed?.Invoke(this);
        }
    }

    // The UI's clock: a paused game does not stop a press from becoming long.
    private static float Now() => EngineRuntime.Current.Time.UnscaledTime;
}
