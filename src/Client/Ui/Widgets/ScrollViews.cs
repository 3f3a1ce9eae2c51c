/*
 * Moves UI objects along paths in three ways that share no state. ScrollViewLoop keeps its items
 * sorted by rising v and sends the same step to each, from OnDrag or from the animation in Update;
 * AuGenItem then re-queues items past an end, and ScrollViewLoopItem turns v into a position. Its
 * Init has to run first, since it fills the list and sets the spacing. ScrollViewEllipse
 * recomputes its object's offset from the scroll position on each Update. CircleDragManager
 * changes a selected index and tweens its objects to the slots that Init recorded.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Ui;
using Engine.Ui.Events;

namespace Client.Ui.Widgets;

/// <summary>
/// An endless carousel of skill items. Each item has a curve parameter v that the two curves turn into a place in
/// the carousel; a drag moves every item along v, items leaving one end come back at the other, and the end of a
/// drag either turns a page (animated) or settles back. States: idle, dragging, animating (drags ignored), with the
/// finish callback at the end of every animation.
/// </summary>
public sealed class ScrollViewLoop : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    // Unauthored: a straight line that carries on past both ends, so items beyond them leave the view.
    public AnimationCurve? PositionXCurve = AnimationCurve.Linear(-1, -1, 2, 2);
    public AnimationCurve? PositionYCurve = AnimationCurve.Linear(0, 0.5f, 1, 0.5f);
    public bool TurnPage = true;
    public int itemCount = 5;
    public float Width;
    public float height;
    #pragma warning disable IDE1006 // the system's given name
    RectTransform? kRect;
    Vector2 kstartpoint;
    Vector2 kAddvect;
    float kVec;
    bool kAnim;
    #pragma warning restore IDE1006
    public float StartValue = 0.01f;
    public float VMin = 0.01f;
    public float VMax = 1f;
    public readonly List<ScrollViewLoopItem> Items = new();
    #pragma warning disable IDE1006 // the system's given name
    readonly List<ScrollViewLoopItem> kGotoFirstItems = new();
    readonly List<ScrollViewLoopItem> kGotoLastItems = new();
    /// <summary>
    /// The running animation's signed target distance in v; kVtotal is the part already covered and
    /// kVk the direction, 1 or -1.
    /// </summary>
    float kAddV;
    float kVk;
    float kCurrentV;
    float kVtotal;
    float kVT;
    float kAnimSpeed = 1f;
    #pragma warning restore IDE1006
    public float AddValue;
    public float ItemHeight = 80f;
    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Items wrapped to each end since the last animation finished. OnEndDrag takes their
    /// difference off the page, so slots already passed by the drag are not travelled twice.
    /// </summary>
    int LoopNumLast;
    int LoopNumFirst;
    bool bTurnPage;
    /// <summary>
    /// Set while Update is animating; onDrag is the flag of a pointer drag.
    /// </summary>
    bool bDrag;
    Action<bool>? kFinishCallback;
    Action? kBeginCallback;
    bool onDrag;
    int currentIndex;
    #pragma warning restore IDE1006
    public int TotalPage = 3;

    float? _authoredStartValue;

    /// <summary>True while an animation runs (drags are ignored meanwhile).</summary>
    public bool IsAnimating => kAnim;

    public int GetCurrentIndex() => currentIndex;

    /// <summary>A place on the carousel for v, relative to its centre.</summary>
    public Vector2 GetPosition(float v)
    {
        // A missing curve falls back to v itself across and to mid-height. With the straight
        // default and Width 500, v 0.5 gives x 0 and v 0.01 gives -245.
        float x = PositionXCurve?.Evaluate(v) ?? v;
        float y = PositionYCurve?.Evaluate(v) ?? 0.5f;
        return new Vector2(x * Width - Width / 2, y * height - height / 2);
    }

    /// <summary>
    /// Builds the item list from the children and lays them out from <see cref="StartValue"/>; with five children or
    /// fewer the carousel does not move. Up to five children shift one slot in; that shift is taken from the authored
    /// start each time, so calling Init again lays the items out the same way.
    /// </summary>
    public void Init(Action<bool>? onFinish, Action? onBegin)
    {
        InitAllChild();
        kRect = Transform as RectTransform;
        var r = kRect?.Rect ?? default;
        Width = r.Width;
        height = r.Height;
        kFinishCallback = onFinish;
        kBeginCallback = onBegin;
        int c = Transform.ChildCount;
        _authoredStartValue ??= StartValue;
        // With itemCount 5, up to five children start at 0.01 + 0.2 = 0.21. Ten children start at
        // 0.01, and VMax becomes 0.01 + 0.2 * 10 = 2.01.
        if (c < 6) StartValue = _authoredStartValue.Value + AddValue;
        else VMax = StartValue + AddValue * c;
        for (int i = 0; i < c; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            var item = child.GetComponent<ScrollViewLoopItem>() ?? child.AddComponent<ScrollViewLoopItem>();
            Items.Add(item);
            item.Init(this);
            // Drag adds to v, so this gives the right place because v is 0 here, either reset by
            // InitAllChild or new.
            item.Drag(StartValue + AddValue * i);
        }
        if (c <= 5) Enabled = false;
        currentIndex = 1;
    }

    void InitAllChild()
    {
        AddValue = 1f / itemCount;
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i);
            child.Find("imgSkillBg/imgSkill")?.SceneObject.SetActive(false);
            child.LocalPosition = Vector3.Zero;
            if (child.SceneObject.GetComponent<ScrollViewLoopItem>() is { } item)
            {
                item.Init(this);
                item.v = 0;
            }
        }
        Items.Clear();
        currentIndex = 0;
    }

    /// <summary>The item at that place of the list, initialised again (its count-downs hidden).</summary>
    public Transform GetItemIndex(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison covers both ends.
        // The index follows the current order, which wrapping and SetPage change.
        if ((uint)index >= (uint)Items.Count) throw new ArgumentOutOfRangeException(nameof(index), "GetItemIndex(): no item " + index + " of " + Items.Count);
        var item = Items[index];
        item.Init(this);
        return item.Transform;
    }

    public void OnPointerEnter(PointerEventData eventData) { }

    public void OnPointerExit(PointerEventData eventData)
    {
        // Leaving the area counts as a release. OnEndDrag has to come before the flag is cleared,
        // as it returns at once when onDrag is false; the real release that follows then does
        // nothing.
        OnEndDrag(eventData);
        onDrag = false;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (bDrag) return;
        onDrag = true;
        kstartpoint = eventData.position;
        kAddvect = Vector2.Zero;
        kBeginCallback?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (bDrag || kAnim || !onDrag) return;
        kAddvect = eventData.position - kstartpoint;
        // Step as a share of the width: 50 pixels on a width of 500 move each item by 0.1 in v.
        kVec = Width != 0 ? eventData.delta.X / Width : 0;
        if (MathF.Abs(kAddvect.X) < 0.1f) return;
        foreach (var item in Items) item.Drag(kVec);
        AuGenItem(kVec);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (bDrag || !onDrag) return;
        onDrag = false;
        if (Items.Count == 0) return;
        if (TurnPage)
        {
            // Ends without an animation, so the begin callback of such a drag is not followed by
            // the finish callback.
            if (kAddvect.X > -0.1f && kAddvect.X < 0.1f) return;
            float f = Items[0].v;
            if (LoopNumLast != LoopNumFirst || MathF.Abs(kAddvect.X) > ItemHeight)
            {
                kVtotal = 0;
                kAnim = true;
                kAnimSpeed = 1.8f;
                bTurnPage = true;
                int d = LoopNumLast - LoopNumFirst;
                if (kAddvect.X > 0)
                {
                    kVk = 1;
                    // Rest of the page, less the slots already wrapped and the first item's
                    // offset. With 5 slots of 0.2, a drag right by 0.3 wraps one item to the front
                    // at 0.11, so 0.2 * (5 - 1) - 0.11 = 0.69 remains and brings that item to 0.8.
                    kAddV = AddValue * (itemCount + d) - f;
                    currentIndex = currentIndex >= 2 ? currentIndex - 1 : TotalPage;
                }
                else
                {
                    kVk = -1;
                    // Mirror case: a drag left by 0.3 wraps one item to the end and leaves the
                    // first at -0.09, so the rest is -0.2 * (5 - 1) + 0.09 = -0.71.
                    kAddV = -AddValue * (itemCount - d) - f;
                    currentIndex = currentIndex < TotalPage ? currentIndex + 1 : 1;
                }
                return;
            }
            kAddvect = Vector2.Zero;
            kAddV = -f;
            if (f < 0) kVk = 1;
            else if (f > 0) kVk = -1;
            else return;
            kVtotal = 0;
            kAnim = true;
            return;
        }
        float b = 0;
        foreach (var item in Items)
        {
            if (item.v < VMin) continue;
            // Distance past the last slot line. With VMin 0.01, slots of 0.2 and v 0.07 it is
            // 0.06, so a drag right goes on by 0.14 to 0.21 and a drag left goes back by 0.06 to
            // 0.01.
            float rem = (item.v - VMin) % AddValue;
            b = kAddvect.X >= 0 ? AddValue - rem : -rem;
            break;
        }
        kAddvect = Vector2.Zero;
        kAddV = b;
        if (b == 0) return;
        kVk = MathF.Sign(b);
        kVtotal = 0;
        kAnim = true;
    }

    /// <summary>Starts the animation towards a v distance of <paramref name="k"/>.</summary>
    public void AnimToEnd(float k)
    {
        // Zero starts nothing, so no finish callback comes. bTurnPage is not set here, so an
        // animation started from rest reports false to the callback.
        if (k == 0) return;
        kAddV = k;
        kVk = MathF.Sign(k);
        kVtotal = 0;
        kAnim = true;
    }

    protected override void Update()
    {
        if (!kAnim) return;
        bDrag = true;
        float step = Host.Time.DeltaTime * kAnimSpeed * kVk;
        kCurrentV = step;
        kVT = kVtotal + step;
        bool ended = (kVk > 0 && kVT >= kAddV) || (kVk < 0 && kVT <= kAddV);
        if (ended)
        {
            // Trims the last step to land on the target: with target 0.69, 0.68 covered and a step
            // of 0.03, the items move by 0.01.
            kCurrentV = kAddV - kVtotal;
            kAnimSpeed = 1;
        }
        foreach (var item in Items) item.Drag(kCurrentV);
        AuGenItem(kCurrentV);
        kVtotal = kVT;
        if (!ended) return;
        // The state is cleared before the callback runs, so the callback can start the next
        // animation without it being wiped here.
        kAnim = false;
        LoopNumLast = LoopNumFirst = 0;
        bool turned = bTurnPage;
        bTurnPage = false;
        bDrag = false;
        kFinishCallback?.Invoke(turned);
    }

    /// <summary>Items that left one end come back at the other.</summary>
    void AuGenItem(float v)
    {
        if (Items.Count == 0) return;
        if (v < 0)
        {
            // Collected first and moved afterwards, since changing Items inside its own foreach
            // would throw. With VMin 0.01 and slots of 0.2 an item leaves below -0.14.
            foreach (var item in Items)
                if (item.v < VMin - 0.75f * AddValue)
                {
                    kGotoLastItems.Add(item);
                    LoopNumLast++;
                }
            foreach (var item in kGotoLastItems)
            {
                // Placed from the current last item, so the row stays evenly spaced and sorted
                // when several wrap in one step.
                item.v = Items[^1].v + AddValue;
                Items.Remove(item);
                Items.Add(item);
            }
            kGotoLastItems.Clear();
        }
        else if (v > 0)
        {
            // Runs from the end, so that inserting at the front one by one keeps the row sorted.
            // Item 0 is left out, which leaves an anchor for the new places.
            for (int i = Items.Count - 1; i >= 1; i--)
                if ((double)Items[i].v >= VMax - 0.03)
                {
                    kGotoFirstItems.Add(Items[i]);
                    LoopNumFirst++;
                }
            foreach (var item in kGotoFirstItems)
            {
                item.v = Items[0].v - AddValue;
                Items.Remove(item);
                Items.Insert(0, item);
            }
            kGotoFirstItems.Clear();
        }
    }

    /// <summary>Jumps to a page: the list turns by whole pages and is laid out again from the start.</summary>
    public void SetPage(int index)
    {
        if (index == currentIndex) return;
        int d = index - currentIndex;
        kAddV = AddValue * d;
        currentIndex = index;
        // Going from page 1 to 3 with five items a page turns the list left by 10, so the item at
        // place 10 comes first. No animation runs and no callback is made.
        if (d > 0) LeftShift(d * itemCount);
        else RightShift(-d * itemCount);
        for (int i = 0; i < Items.Count; i++)
        {
            Items[i].v = 0;
            Items[i].Drag(StartValue + AddValue * i);
        }
    }

    void LeftShift(int k)
    {
        int n = Items.Count;
        if (n == 0) return;
        k %= n;
        if (k == 0) return;
        // Rotation in place by three reversals: A B C D E by 2 becomes B A C D E, then B A E D C,
        // then C D E A B.
        Reverse(0, k - 1);
        Reverse(k, n - 1);
        Reverse(0, n - 1);
    }

    void RightShift(int k)
    {
        int n = Items.Count;
        if (n == 0) return;
        k %= n;
        if (k == 0) return;
        // The same three reversals, split k places from the end: A B C D E by 2 gives D E A B C.
        Reverse(0, n - k - 1);
        Reverse(n - k, n - 1);
        Reverse(0, n - 1);
    }

    void Reverse(int p, int q)
    {
        while (p < q)
        {
            (Items[p], Items[q]) = (Items[q], Items[p]);
            p++;
            q--;
        }
    }
}

/// <summary>One carousel item: its curve parameter v, placed by the carousel, hidden by scale when outside it.</summary>
public sealed class ScrollViewLoopItem : Component
{
    #pragma warning disable IDE1006 // the system's given name
    ScrollViewLoop? parent;
    #pragma warning restore IDE1006
    public RectTransform? rect;
    #pragma warning disable IDE1006 // the system's given name
    Rect parentrect;
    Rect myrect;
    #pragma warning restore IDE1006
    public float v;
    #pragma warning disable IDE1006 // the system's given name
    Vector3 p;
    #pragma warning restore IDE1006
    public Color color = Color.White;
    #pragma warning disable IDE1006 // the system's given name
    SceneObject? kBgcountdown;
    SceneObject? kLinecountdown;
    #pragma warning restore IDE1006

    public void Init(ScrollViewLoop parent)
    {
        rect = Transform as RectTransform;
        var size = (parent.Transform as RectTransform)?.SizeDelta ?? Vector2.Zero;
        // Centred on the origin, the same frame that GetPosition uses, so Drag can compare the two
        // rects directly.
        parentrect = new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        this.parent = parent;
        kBgcountdown ??= Transform.Find("imgSkillBg/bgcountdown")?.SceneObject;
        kLinecountdown ??= Transform.Find("imgSkillBg/linecountdown")?.SceneObject;
        kBgcountdown?.SetActive(false);
        if (kLinecountdown != null)
        {
            kLinecountdown.SetActive(false);
            kLinecountdown.Transform.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>Moves along the curve by <paramref name="value"/>; shown (scale 1) only while it overlaps the carousel.</summary>
    public void Drag(float value)
    {
        v += value;
        if (parent == null) return;
        var pos = parent.GetPosition(v);
        p = Transform.LocalPosition;
        p.X = pos.X;
        p.Y = pos.Y;
        Transform.LocalPosition = p;
        var r = rect?.Rect ?? default;
        myrect = new Rect(r.X + p.X, r.Y + p.Y, r.Width, r.Height);
        // A carousel 500 wide spans -250 to 250, so an item 100 wide centred at -320 ends at -270
        // and is hidden.
        Transform.LocalScale = myrect.Overlaps(parentrect) ? Vector3.One : Vector3.Zero;
    }
}

/// <summary>Moves one object along a parabola or a circle by how far the scroll content has moved.</summary>
public sealed class ScrollViewEllipse : Component
{
    public enum ScrollViewType { TopToBottom = 0, BottomToTop = 1, LeftToRight = 2, RightToLeft = 3 }
    public enum CurvePath { Circular = 0, Parabolic = 1 }

    /// <summary>
    /// The sign picks the side to which the path bends; the size is the parabola's factor or the
    /// circle's radius.
    /// </summary>
    public float PercentRate = 0.2f;
    #pragma warning disable IDE1006 // the system's given name
    float Rate;
    float Direction;
    #pragma warning restore IDE1006
    public Vector2 Vertex;
    public RectTransform? Content;
    public RectTransform? Object;
    public ScrollViewType ScrollType = ScrollViewType.LeftToRight;
    public CurvePath Curve = CurvePath.Parabolic;
    #pragma warning disable IDE1006 // the system's given name
    RectTransform? rectTransform;
    Vector2 trueTransform;
    Vector2 initialObject;
    #pragma warning restore IDE1006

    bool Vertical => ScrollType is ScrollViewType.TopToBottom or ScrollViewType.BottomToTop;

    protected override void Start()
    {
        rectTransform = Transform as RectTransform;
        GetDirection();
        Rate = MathF.Abs(PercentRate);
        // Update adds each offset to this start position, so offsets do not build up from frame to
        // frame.
        if (Object != null) initialObject = Object.AnchoredPosition;
    }

    /// <summary>
    /// Zero counts as negative. Rate is taken in Start alone, so calling this after a change of
    /// PercentRate alters the side and not the size.
    /// </summary>
    public void GetDirection() => Direction = PercentRate > 0 ? 1 : -1;

    protected override void Update()
    {
        if (Object == null || Object.IsDestroyed) return;
        trueTransform = GetTrueTransform();
        Object.AnchoredPosition = initialObject + CalculateVar(trueTransform);
    }

    Vector2 GetTrueTransform()
    {
        var own = rectTransform?.AnchoredPosition ?? Vector2.Zero;
        var content = Content is { IsDestroyed: false } c ? c.AnchoredPosition : Vector2.Zero;
        return Vertical ? new Vector2(0, own.Y + content.Y) : new Vector2(own.X + content.X, 0);
    }

    Vector2 CalculateVar(Vector2 pos) => Curve == CurvePath.Parabolic ? CalculateParabolicVar(pos) : CalculateCircularVar(pos);

    Vector2 CalculateParabolicVar(Vector2 pos)
    {
        if (Vertical)
        {
            float d = (pos.Y - Vertex.Y) * Rate;
            return new Vector2(Vertex.X + pos.X + Direction * d * d, 0);
        }
        // The rate is squared along with the distance: rate 0.2 and 50 units from the vertex give
        // 10, so the curve adds 100 times Direction.
        float e = (pos.X - Vertex.X) * Rate;
        return new Vector2(0, Vertex.Y + pos.Y + Direction * e * e);
    }

    Vector2 CalculateCircularVar(Vector2 pos)
    {
        float d = Vertical ? pos.Y - Vertex.Y : pos.X - Vertex.X;
        // Beyond the radius the root below would be of a negative number; the object rests at its
        // start position instead. Inside, Rate 100 and d 60 give a = 80.
        if (MathF.Abs(d) > Rate) return Vector2.Zero;
        float a = MathF.Sqrt(Rate * Rate - d * d);
        if (Vertical) return new Vector2(Direction > 0 ? Vertex.X - a : Vertex.X + a, 0);
        return new Vector2(0, Direction > 0 ? Vertex.Y - a : Vertex.Y + a);
    }
}

/// <summary>One slot of the circular selector.</summary>
public sealed class CircleDragData
{
    public CircleDragData(int index, float defaultScaleValue, int panelDepth, Vector3 defaultPos)
    {
        this.index = index;
        this.defaultScaleValue = defaultScaleValue;
        this.panelDepth = panelDepth;
        this.defaultPos = defaultPos;
    }

    public int index;
    public float defaultScaleValue;
    public int panelDepth;
    public Vector3 defaultPos;
}

/// <summary>
/// A five-slot circular selector: each step rotates the five objects by one slot with 0.3 s tweens of place and
/// scale. Its drag end steps too; the drag offset is never gathered, so a drag always steps to the lower index.
/// </summary>
public sealed class CircleDragManager : Component
{
    /// <summary>
    /// By slot: 0 is the front at full size, 1 and 4 are its neighbours, 2 and 3 the back. Init
    /// reads both tables with the same index.
    /// </summary>
    static readonly float[] _scales = [1f, 0.85f, 0.55f, 0.55f, 0.85f];
    static readonly int[] _depths = [5, 4, 3, 3, 4];

    public SceneObject? GoDrag;
    #pragma warning disable IDE1006 // the system's given name
    readonly List<CircleDragData> dragDataList = new();
    readonly List<SceneObject> goList = new();
    int curSelectIndex;
    #pragma warning restore IDE1006
    public int defaultDepth;
    #pragma warning disable IDE1006 // the system's given name
    Vector2 dragOffset;
    #pragma warning restore IDE1006

    public int CurSelectIndex
    {
        get => curSelectIndex;
        set
        {
            int count = dragDataList.Count;
            // Wraps to the other end, not by remainder: with five slots, 5 and 7 both give 0, and
            // -1 gives 4.
            if (value > count - 1) value = 0;
            else if (value < 0) value = count - 1;
            curSelectIndex = value;
        }
    }

    protected override void Awake()
    {
        var l = DragEventListener.Get(SceneObject);
        l.onDrag = OnDrag;
        l.onEndDrag = OnDragEnd;
    }

    /// <summary>
    /// Appends to both lists, so call it once: a second call would leave ten slots. The order of
    /// the arguments sets their slots, and positions are recorded as they stand at the call.
    /// </summary>
    public void Init(SceneObject go0, SceneObject go1, SceneObject go2, SceneObject go3, SceneObject go4)
    {
        SceneObject[] gos = [go0, go1, go2, go3, go4];
        for (int i = 0; i < gos.Length; i++)
        {
            dragDataList.Add(new CircleDragData(i, _scales[i], _depths[i], gos[i].Transform.LocalPosition));
            goList.Add(gos[i]);
        }
    }

    /// <summary>The slot that object <paramref name="i"/> takes.</summary>
    public int GetCorrectIndex(int i)
    {
        // With index 3 selected, object 3 takes slot 0 and object 1 takes slot 1 - 3 + 5 = 3.
        int s = i - curSelectIndex;
        return s < 0 ? s + dragDataList.Count : s;
    }

    public void DragEndEffect()
    {
        for (int i = 0; i < goList.Count; i++)
        {
            var go = goList[i];
            if (go == null || go.IsDestroyed) continue;
            int s = GetCorrectIndex(i);
            if ((uint)s >= (uint)dragDataList.Count) continue;
            var data = dragDataList[s];
            if (go.Transform is RectTransform rt) UiTweens.AnchoredPosition(rt, new Vector2(data.defaultPos.X, data.defaultPos.Y), 0.3f);
            Tweens.Scale(go.Transform, new Vector3(data.defaultScaleValue), 0.3f);
            go.Transform.SetSiblingIndex(go.Transform.GetSiblingIndex() + 10);
        }
    }

    public void DragLeft()
    {
        CurSelectIndex = curSelectIndex + 1;
        DragEndEffect();
    }

    public void DragRight()
    {
        // From index 0 the setter wraps to 4, so object 4 comes to the front and object 0 moves to
        // slot 1.
        CurSelectIndex = curSelectIndex - 1;
        DragEndEffect();
    }

    void OnDrag(PointerEventData eventData) { }

    void OnDragEnd(PointerEventData eventData)
    {
        Host.Console.Add(ConsoleEntryKind.Log, "CircleDragManager: dragOffset " + dragOffset.ToString());
        CurSelectIndex = dragOffset.X >= 0 ? curSelectIndex - 1 : curSelectIndex + 1;
        DragEndEffect();
        dragOffset = Vector2.Zero;
    }
}
