using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;

namespace Client.Ui.Widgets;

/// <summary>
/// What the three drag-to-reorder items share: while held the item's own image leaves raycasts (so the release sees
/// what lies under the finger), it follows the pointer keeping its grip point, and it snaps back to its slot's
/// origin on release, at the end of the drag and when disabled. The scripts decide what a drop means.
/// </summary>
public abstract class DragItemBase : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    protected Camera? m_UICamera;
    public int itemId;
    protected Vector2 offect;

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>The camera of the object "UICamera", cached while it lives; none means an overlay canvas.</summary>
    protected Camera? uiCamera
    #pragma warning restore IDE1006
    {
        get
        {
            if (m_UICamera == null || m_UICamera.IsDestroyed) m_UICamera = SceneObject.Find("UICamera")?.GetComponent<Camera>();
            return m_UICamera;
        }
    }

    /// <summary>The pointer's screen position as a local point of the item's current parent.</summary>
    public Vector2 GetMousePosition()
    {
        if (Transform.Parent is not RectTransform parent) return Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, UIUtil.PointerPosition(Host), uiCamera, out var local);
        return local;
    }

    protected void SetRaycast(bool on)
    {
        if (GetComponent<Pz_Image>() is { } img) img.RaycastTarget = on;
    }

    protected void SnapBack() => Transform.LocalPosition = Vector3.Zero;

    protected void BeginGrip() => offect = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) - GetMousePosition();

    protected void Follow()
    {
        var p = GetMousePosition() + offect;
        Transform.LocalPosition = new Vector3(p, 0);
    }

    /// <summary>The object under the pointer at release (the item itself is out of raycasts).</summary>
    protected static SceneObject? HitOf(PointerEventData e) => e.PointerCurrentRaycast.gameObject;

    /// <summary>"item", or the slot's name when the hit is a slot's "item".</summary>
    protected static string TargetSlotName(SceneObject? hit) =>
        hit is { Name: "item" } && hit.Transform.Parent is { } p ? p.SceneObject.Name : "item";

    public virtual void OnPointerDown(PointerEventData eventData) => SetRaycast(false);

    public abstract void OnBeginDrag(PointerEventData eventData);

    public virtual void OnDrag(PointerEventData eventData) => Follow();

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        SetRaycast(true);
        SnapBack();
    }

    public abstract void OnPointerUp(PointerEventData eventData);

    protected override void OnDisable()
    {
        SetRaycast(true);
        SnapBack();
    }
}

/// <summary>An item of a scrolling list: dragged under <see cref="parGob"/> so it can leave the list, with the list's
/// vertical scrolling off from press to release; reports the drop target's slot name. Id 0 is an empty slot and an
/// equipped item (<see cref="bEquip"/>) does not move.</summary>
public sealed class PlotChangeItem : DragItemBase
{
    public ScrollRect? scro;
    public Transform? parGob;
    #pragma warning disable IDE1006 // the system's given name
    Transform? defaultParGob;
    bool bEquip;
    Action<PointerEventData, string>? upFunc;
    Action<PointerEventData>? beginFunc;
    #pragma warning restore IDE1006

    public void SetItemInfo(int id, bool equip)
    {
        itemId = id;
        bEquip = equip;
    }

    public void SetLuaFunction(Action<PointerEventData, string>? pointUp, Action<PointerEventData>? func)
    {
        upFunc = pointUp;
        beginFunc = func;
    }

    bool Held => itemId == 0 || bEquip;

    protected override void Start() => defaultParGob = Transform.Parent;

    void SetScrolling(bool on)
    {
        if (scro != null && !scro.IsDestroyed) scro.m_Vertical = on;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        defaultParGob = Transform.Parent;
        SetRaycast(false);
        SetScrolling(false);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (Held) return;
        BeginGrip();
        if (parGob != null) Transform.SetParent(parGob, true);
        beginFunc?.Invoke(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!Held) Follow();
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        SetRaycast(true);
        SetScrolling(true);
        if (defaultParGob != null) Transform.SetParent(defaultParGob, true);
        SnapBack();
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }

    /// <summary>Reports the drop, except for an empty slot; both flags come back on in any case, so a bare press and
    /// release on an empty slot leaves the list scrollable.</summary>
    public override void OnPointerUp(PointerEventData eventData)
    {
        if (itemId == 0)
        {
            SetRaycast(true);
            SetScrolling(true);
            return;
        }
        if (defaultParGob != null) Transform.SetParent(defaultParGob, true);
        SnapBack();
        var target = TargetSlotName(HitOf(eventData));
        SetRaycast(true);
        SetScrolling(true);
        upFunc?.Invoke(eventData, target);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SetScrolling(true);
    }
}

/// <summary>A slot item that stays under its slot (drawn above the others while dragged); reports its own and the
/// target's slot names.</summary>
public sealed class PlotChangeItem2 : DragItemBase
{
    #pragma warning disable IDE1006 // the system's given name
    Action<PointerEventData, string, string>? upFunc;
    Action<PointerEventData>? beginFunc;
    #pragma warning restore IDE1006

    public void SetItemInfo(int id) => itemId = id;

    public void SetLuaFunction(Action<PointerEventData, string, string>? pointUp, Action<PointerEventData>? func)
    {
        upFunc = pointUp;
        beginFunc = func;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (itemId == 0) return;
        BeginGrip();
        Transform.Parent?.SetAsLastSibling();
        beginFunc?.Invoke(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (itemId != 0) Follow();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        SnapBack();
        var own = Transform.Parent?.SceneObject.Name ?? "";
        var target = TargetSlotName(HitOf(eventData));
        upFunc?.Invoke(eventData, own, target);
        SetRaycast(true);
    }
}

/// <summary>A cell of a numbered grid; reports its own cell, the target cell and the hit object's name.</summary>
public sealed class ExChangeItem : DragItemBase
{
    public int cellPos;
    #pragma warning disable IDE1006 // the system's given name
    Action<PointerEventData, int, int, string>? upFunc;
    Action<PointerEventData, int, int>? beginFunc;
    #pragma warning restore IDE1006

    public void SetItemInfo(int id, int pos)
    {
        itemId = id;
        cellPos = pos;
    }

    public void SetLuaFunction(Action<PointerEventData, int, int, string>? pointUp, Action<PointerEventData, int, int>? func)
    {
        upFunc = pointUp;
        beginFunc = func;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        BeginGrip();
        Transform.Parent?.SetAsLastSibling();
        beginFunc?.Invoke(eventData, itemId, cellPos);
    }

    /// <summary>No hit: (own, 0, "0"); a cell's "item": its cell number; anything else: 0 and its name. An "item"
    /// without an exchange item counts as cell 0.</summary>
    public override void OnPointerUp(PointerEventData eventData)
    {
        SnapBack();
        var hit = HitOf(eventData);
        int target = 0;
        string name = "0";
        if (hit != null)
        {
            name = hit.Name;
            if (hit.Name == "item") target = hit.GetComponent<ExChangeItem>()?.cellPos ?? 0;
        }
        SetRaycast(true);
        upFunc?.Invoke(eventData, cellPos, target, name);
    }
}
