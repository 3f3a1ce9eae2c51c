using System.Numerics;

namespace Engine.Animation;

/// <summary>A bone of a skeleton instance: its local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its skeleton-space affine transform.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent) { Data = data; Parent = parent; SetToSetupPose(); }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X, Y, Rotation, ScaleX, ScaleY;

    /// <summary>Skeleton-space transform: x' = A·x + B·y + WorldX, y' = C·x + D·y + WorldY.</summary>
    public float A, B, C, D, WorldX, WorldY;

    public void SetToSetupPose()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    /// <summary>World rotation in degrees (of the bone's x axis).</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;

    public Vector2 LocalToWorld(Vector2 p) => new(A * p.X + B * p.Y + WorldX, C * p.X + D * p.Y + WorldY);

    internal void UpdateWorld(float rootScaleX, float rootScaleY, float rootX, float rootY)
    {
        float r = Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is null)
        {
            A = la * rootScaleX; B = lb * rootScaleX; C = lc * rootScaleY; D = ld * rootScaleY;
            WorldX = X * rootScaleX + rootX; WorldY = Y * rootScaleY + rootY;
            return;
        }
        var p = Parent;
        A = p.A * la + p.B * lc; B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc; D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX; WorldY = p.C * X + p.D * Y + p.WorldY;
    }
}

/// <summary>A slot of a skeleton instance: the bone it follows, its tint and its current attachment.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone) { Data = data; Bone = bone; Color = data.Color; }
    public SlotData Data { get; }
    public Bone Bone { get; }
    public Engine.Color Color { get; set; }
    public Attachment? Attachment { get; set; }

    // The skeleton's last attachment lookup for this slot (name, skin shown, skins' version, answer).
    internal string? LookedUpName;
    internal Skin? LookedUpSkin;
    internal int LookedUpVersion;
    internal Attachment? LookedUpAttachment;
}

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones, slots, draw order and the skin it shows. A horizontal
/// flip mirrors the whole skeleton about its origin. Main thread only.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly Slot[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        _bones = new Bone[data.BoneList.Count];
        for (int i = 0; i < _bones.Length; i++)
        {
            var bd = data.BoneList[i];
            _bones[i] = new Bone(bd, bd.Parent is null ? null : _bones[bd.Parent.Index]);
        }
        _slots = new Slot[data.SlotList.Count];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot(data.SlotList[i], _bones[data.SlotList[i].Bone.Index]);
        _drawOrder = (Slot[])_slots.Clone();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Slot> Slots => _slots;
    /// <summary>Slots back to front.</summary>
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;
    /// <summary>The draw order itself, for the per-frame mesh build (read it, do not change it).</summary>
    internal Slot[] DrawOrderArray => _drawOrder;
    public Skin? Skin { get; private set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public Engine.Color Color { get; set; } = Engine.Color.White;

    /// <summary>Mirrored horizontally (a negative x scale).</summary>
    public bool FlipX { get => ScaleX < 0; set { if (value != FlipX) ScaleX = -ScaleX; } }

    public Bone? RootBone => _bones.Length > 0 ? _bones[0] : null;

    public Bone? FindBone(string name) { foreach (var b in _bones) if (b.Data.Name == name) return b; return null; }
    public Slot? FindSlot(string name) { foreach (var s in _slots) if (s.Data.Name == name) return s; return null; }

    public void UpdateWorldTransform()
    {
        for (int i = 0; i < _bones.Length; i++) _bones[i].UpdateWorld(ScaleX, ScaleY, X, Y);
    }

    public void SetToSetupPose() { SetBonesToSetupPose(); SetSlotsToSetupPose(); }

    public void SetBonesToSetupPose() { foreach (var b in _bones) b.SetToSetupPose(); }

    /// <summary>Setup draw order, tints and attachments (looked up in the current skin, then the default skin).</summary>
    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            _drawOrder[i] = s;
            s.Color = s.Data.Color;
            s.Attachment = s.Data.AttachmentName is { } n ? GetAttachment(i, n) : null;
        }
    }

    /// <summary>The attachment of the slot under that name in the current skin, else in the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string name)
    {
        // Attachment keys ask for the same name every frame: the slot keeps the last answer while no skin changed.
        var slot = (uint)slotIndex < (uint)_slots.Length ? _slots[slotIndex] : null;
        if (slot is not null && ReferenceEquals(slot.LookedUpName, name) && ReferenceEquals(slot.LookedUpSkin, Skin) && slot.LookedUpVersion == Skin.Version)
            return slot.LookedUpAttachment;
        var a = Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);
        if (slot is not null)
        {
            slot.LookedUpName = name;
            slot.LookedUpSkin = Skin;
            slot.LookedUpVersion = Skin.Version;
            slot.LookedUpAttachment = a;
        }
        return a;
    }

    /// <summary>Shows <paramref name="attachmentName"/> in the slot (null hides it). False when the slot or the attachment is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName);
        if (slot is null) return false;
        if (attachmentName is null) { slot.Attachment = null; return true; }
        var a = GetAttachment(slot.Data.Index, attachmentName);
        if (a is null) return false;
        slot.Attachment = a;
        return true;
    }

    /// <summary>Shows the skin by name; false (nothing changes) when the data has no such skin.</summary>
    public bool SetSkin(string name)
    {
        var skin = Data.FindSkin(name);
        if (skin is null) return false;
        SetSkin(skin);
        return true;
    }

    /// <summary>
    /// Shows <paramref name="skin"/> (null: only the default skin). Slots that showed an attachment switch to the
    /// new skin's attachment of the same name when it has one.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        if (skin == Skin) return;
        Skin = skin;
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            var name = s.Attachment?.Name ?? s.Data.AttachmentName;
            if (name is null) continue;
            var a = GetAttachment(i, name);
            if (a is not null) s.Attachment = a;
        }
    }
}
