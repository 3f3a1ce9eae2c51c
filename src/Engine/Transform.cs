using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child tree.
/// World frame: left-handed, Y up, forward +z, right +x; Euler angles in degrees applied Z, then X, then Y.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World values, kept until this transform or an ancestor changes. A stale transform has only stale descendants,
    // so marking a subtree stops at the first stale node.
    private bool _worldStale = true;
    private bool _inverseStale = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;

    /// <summary>Set whenever a local value changes; callers clear it.</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    // ---- local values ----
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>Degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    // ---- world values ----
    public Vector3 Position
    {
        get { if (_worldStale) UpdateWorld(); return _worldPosition; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { if (_worldStale) UpdateWorld(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale as the product of the local scales (exact without skew).</summary>
    public Vector3 LossyScale { get { if (_worldStale) UpdateWorld(); return _lossyScale; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix (v * M) from local to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix { get { if (_worldStale) UpdateWorld(); return _localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (_worldStale) UpdateWorld();
            if (_inverseStale)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _inverseStale = false;
            }
            return _worldToLocal;
        }
    }

    private void UpdateWorld()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        var p = _parent;
        if (p is null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            if (p._worldStale) p.UpdateWorld();
            _localToWorld = local * p._localToWorld;
            _worldPosition = Vector3.Transform(_localPosition, p._localToWorld);
            _worldRotation = p._worldRotation * _localRotation;
            _lossyScale = p._lossyScale * _localScale;
        }
        _worldStale = false;
        _inverseStale = true;
    }

    // This transform moved in the world, and so did everything under it.
    private void WorldChanged()
    {
        if (_worldStale) return;
        _worldStale = true;
        _inverseStale = true;
        for (int i = 0; i < _children.Count; i++) _children[i].WorldChanged();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Changed();
    }

    /// <summary>Moves by <paramref name="delta"/> in world space.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Turns the forward (+z) axis towards a world point, keeping <paramref name="worldUp"/> (default +y) up as far as it can.</summary>
    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var forward = worldPosition - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(forward, worldUp ?? Vector3.UnitY);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up lies towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * FromEuler(eulerDegrees);

    // ---- hierarchy ----

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of its current scene), as the last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent || IsDestroyed) return;
        Host.CheckMainThread("SetParent");
        if (parent is not null)
        {
            if (parent.IsDestroyed) return;
            if (parent == this || parent.IsChildOf(this))
            {
                Host.Console.Add(ConsoleEntryKind.Error, "Cannot make '" + Name + "' a child of itself or of its own descendant '" + parent.Name + "'.");
                return;
            }
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        var oldParent = _parent;
        var scene = SceneObject.Scene;
        if (oldParent is null) scene?.RemoveRoot(SceneObject);
        else oldParent._children.Remove(this);

        _parent = parent;
        if (parent is null) (scene ?? Host.Scenes.SceneForNewObjects).AddRoot(SceneObject);
        else parent._children.Add(this);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        HasChanged = true;
        WorldChanged();
        OnParentSet(oldParent, worldPositionStays);

        Host.PropagateActive(SceneObject, parent is null || parent.SceneObject.ActiveInHierarchyState);
        Host.NotifyParentChanged(this);
        if (oldParent is not null) Host.NotifyChildrenChanged(oldParent);
        if (parent is not null) Host.NotifyChildrenChanged(parent);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        var scene = SceneObject.RootScene;
        return scene is null ? 0 : scene.IndexOfRoot(SceneObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
            Host.NotifyChildrenChanged(_parent);
        }
        else
        {
            SceneObject.RootScene?.MoveRoot(SceneObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by child name or relative slash path ("a/b/c"), active or not; null when none.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                Transform? next = null;
                for (int i = 0; i < current._children.Count; i++)
                {
                    if (segment.SequenceEqual(current._children[i].SceneObject.Name)) { next = current._children[i]; break; }
                }
                if (next is null) return null;
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current == this ? null : current;
    }

    /// <summary>Slash path from the root, e.g. "Root/Child".</summary>
    public string GetPath()
    {
        var name = SceneObject.Name;
        return _parent is null ? name : _parent.GetPath() + "/" + name;
    }

    internal List<Transform> ChildList => _children;

    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            int i = _parent._children.IndexOf(old);
            if (i >= 0) _parent._children[i] = this;
        }
        _children.AddRange(old._children);
        foreach (var c in _children)
        {
            c._parent = this;
            // This transform starts stale; its children must be too.
            c.WorldChanged();
        }
        old._children.Clear();
        old._parent = null;
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            var p = _parent;
            _parent = null;
            WorldChanged();
            if (!p.IsDestroyRequested) Host.NotifyChildrenChanged(p);
        }
        else
        {
            SceneObject.RootScene?.RemoveRoot(SceneObject);
        }
    }

    /// <summary>Called after a local value changed; rect transforms and caches hook in here.</summary>
    protected virtual void OnLocalChanged() { }

    /// <summary>
    /// Called after a re-parent, once the local values are set for the mode: kept as they were, or recomputed so the
    /// world placement stays (<paramref name="worldPositionStays"/>). Derived transforms that keep more state than
    /// the locals need the mode, which the values alone cannot tell (a local position may come out unchanged).
    /// </summary>
    protected virtual void OnParentSet(Transform? oldParent, bool worldPositionStays) => OnLocalChanged();

    private void Changed()
    {
        HasChanged = true;
        WorldChanged();
        SceneChanges.Touch();
        OnLocalChanged();
    }

    // ---- Euler conversion (Z, then X, then Y) ----

    /// <summary>Rotation for Euler degrees applied Z first, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * toRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * toRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * toRad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler degrees (each in [0, 360)) of a rotation, inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Column-vector rotation matrix elements that the Z-X-Y order needs.
        float r12 = 2f * (y * z - x * w);
        float r02 = 2f * (x * z + y * w);
        float r22 = 1f - 2f * (x * x + y * y);
        float r10 = 2f * (x * y + z * w);
        float r11 = 1f - 2f * (x * x + z * z);
        float ax, ay, az;
        if (MathF.Abs(r12) < 0.99999f)
        {
            ax = MathF.Asin(-r12);
            ay = MathF.Atan2(r02, r22);
            az = MathF.Atan2(r10, r11);
        }
        else
        {
            // Gimbal lock: put everything into Y.
            float r20 = 2f * (x * z - y * w);
            float r00 = 1f - 2f * (y * y + z * z);
            ax = r12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            ay = MathF.Atan2(-r20, r00);
            az = 0f;
        }
        const float toDeg = 180f / MathF.PI;
        return new Vector3(Wrap(ax * toDeg), Wrap(ay * toDeg), Wrap(az * toDeg));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 359.9999f) deg = 0f;
        return deg;
    }
}
