using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle by anchors, pivot, anchored position and size
/// delta. Size = parent size x (anchorMax − anchorMin) + sizeDelta; the local rect is (−pivot x size, size); the local
/// position is the anchor reference point (the pivot-weighted point between the anchors in the parent's rect) plus
/// the anchored position, z kept. Setting the local position directly moves the anchored position to match.
/// Re-parenting keeping local values keeps anchored position and size delta (the rect moves with the new parent's);
/// keeping the world position keeps the rect's place and size, re-expressing both against the new parent.
/// A parent that is not a rect transform counts as a zero-size rect at its origin. Main thread only.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private bool _syncing;
    private bool _rectValid;
    private Rect _rect;
    private Transform? _knownParent;

    /// <summary>Raised after this rect's size or position in its parent changed (including through an ancestor).</summary>
    public event Action<RectTransform>? DimensionsChanged;

    /// <summary>Bumped whenever the rect changes; caches compare it.</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; LayoutChanged(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; LayoutChanged(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; LayoutChanged(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; LayoutChanged(); } } }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            SyncLocalPosition();
            RectVersion++;
            NotifyDimensions(false);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition.X, _anchoredPosition.Y, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            _syncing = true;
            try { LocalPosition = new Vector3(AnchorReference() + _anchoredPosition, value.Z); }
            finally { _syncing = false; }
            RectVersion++;
            NotifyDimensions(false);
        }
    }

    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            LayoutChanged();
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            LayoutChanged();
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            if (!_rectValid || _knownParent != Parent)
            {
                _knownParent = Parent;
                var size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
                _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
                _rectValid = true;
            }
            return _rect;
        }
    }

    private Vector2 ParentSize() => SizeOf(Parent);

    private static Vector2 SizeOf(Transform? parent) => parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    /// <summary>The anchor reference point in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * a;
    }

    /// <summary>Fills the four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Fills the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parent = ParentSize();
        var sd = _sizeDelta;
        float span = i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge, <paramref name="inset"/> away from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var aMin = _anchorMin; var aMax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        float pivot = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = end ? -inset - size * (1 - pivot) : inset + size * pivot;
        if (axis == 0) { aMin.X = aMax.X = anchor; sd.X = size; ap.X = pos; }
        else { aMin.Y = aMax.Y = anchor; sd.Y = size; ap.Y = pos; }
        _anchorMin = aMin; _anchorMax = aMax; _sizeDelta = sd; _anchoredPosition = ap;
        LayoutChanged();
    }

    /// <summary>Re-reads the parent's rect and re-places this one (after an outside change the cascade did not see).</summary>
    public void ForceUpdateRectTransforms() => LayoutChanged();

    // ---- change propagation ----

    private void LayoutChanged()
    {
        SceneChanges.Touch();
        _rectValid = false;
        SyncLocalPosition();
        RectVersion++;
        NotifyDimensions(true);
    }

    private void SyncLocalPosition()
    {
        var lp = LocalPosition;
        var target = AnchorReference() + _anchoredPosition;
        if (lp.X == target.X && lp.Y == target.Y) return;
        _syncing = true;
        try { LocalPosition = new Vector3(target, lp.Z); }
        finally { _syncing = false; }
    }

    // The parent's rect changed: this one's size may follow (stretching anchors) and its reference point moves.
    private void ParentRectChanged()
    {
        SceneChanges.Touch();
        var old = _rect;
        bool wasValid = _rectValid;
        _rectValid = false;
        SyncLocalPosition();
        RectVersion++;
        bool resized = !wasValid || Rect != old;
        NotifyDimensions(resized);
    }

    private void NotifyDimensions(bool cascade)
    {
        DimensionsChanged?.Invoke(this);
        if (SceneObjectOrNull is { } so)
        {
            for (int i = 0; i < so.ComponentCount; i++)
                if (so.GetComponentAt(i) is UiBehaviour ub && !ub.IsDestroyed) ub.OnRectTransformDimensionsChange();
        }
        if (!cascade) return;
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child) child.ParentRectChanged();
    }

    private SceneObject? SceneObjectOrNull => OwnerOrNull;

    // The local position was written directly: the anchored position follows it.
    protected override void OnLocalChanged()
    {
        if (_syncing) return;
        // A stale parent (this transform took over from a plain one) means the cached rect is stale too.
        bool stale = _knownParent != Parent;
        if (stale) { _knownParent = Parent; _rectValid = false; }
        var lp = LocalPosition;
        var ap = new Vector2(lp.X, lp.Y) - AnchorReference();
        if (ap != _anchoredPosition || stale)
        {
            _anchoredPosition = ap;
            RectVersion++;
            NotifyDimensions(stale);
        }
    }

    protected override void OnParentSet(Transform? oldParent, bool worldPositionStays)
    {
        _knownParent = Parent;
        if (!worldPositionStays)
        {
            // Anchors, anchored position and size delta stay; the rect is placed afresh in the new parent's rect.
            ParentRectChanged();
            return;
        }
        // The rect stays where it was in the world: the pivot keeps its place (the base set the local position so)
        // and the size its length, so the anchored position and size delta are re-expressed against the new parent.
        var size = SizeOf(oldParent) * (_anchorMax - _anchorMin) + _sizeDelta;
        _rectValid = false;
        _sizeDelta = size - ParentSize() * (_anchorMax - _anchorMin);
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        RectVersion++;
        NotifyDimensions(true);
    }
}
