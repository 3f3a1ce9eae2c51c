using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>A bone's setup: parent, local offset, rotation (degrees, counter-clockwise) and scale.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent) { Index = index; Name = name; Parent = parent; }
    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
}

/// <summary>A slot's setup: the bone it follows, its tint and the attachment it shows in the setup pose.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone) { Index = index; Name = name; Bone = bone; }
    /// <summary>Position in the setup draw order (back to front).</summary>
    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public string? AttachmentName { get; set; }
    public Color Color { get; set; } = Color.White;
}

/// <summary>A rectangle of an atlas texture in pixels from its lower-left corner.</summary>
public sealed class AtlasRegion
{
    public AtlasRegion(string name, Texture2D texture, Rect rect) { Name = name; Texture = texture; Rect = rect; }
    public string Name { get; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    private Vector4 _uv;
    private int _uvWidth = -1, _uvHeight = -1;

    /// <summary>(uMin, vMin, uMax, vMax); read for every quad of every frame, so kept while the texture's size holds.</summary>
    public Vector4 Uv
    {
        get
        {
            int w = Texture.Width, h = Texture.Height;
            if (w != _uvWidth || h != _uvHeight)
            {
                _uv = new Vector4(Rect.XMin / w, Rect.YMin / h, Rect.XMax / w, Rect.YMax / h);
                _uvWidth = w;
                _uvHeight = h;
            }
            return _uv;
        }
    }
}

/// <summary>Something a slot can show. Only region attachments draw; others ride along in skins as they are.</summary>
public abstract class Attachment
{
    protected Attachment(string name) => Name = name;
    public string Name { get; }
    public abstract Attachment Copy();
}

/// <summary>
/// A textured rectangle placed on its bone: offset, rotation, scale and size in skeleton units, a tint, and the
/// atlas region it shows. The four corners in bone space are kept ready for drawing.
/// </summary>
public sealed class RegionAttachment : Attachment
{
    private readonly Vector2[] _corners = new Vector2[4];

    public RegionAttachment(string name, AtlasRegion region) : base(name) { Region = region; }

    public AtlasRegion Region { get; private set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float Width { get; set; } = 1f;
    public float Height { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;

    /// <summary>Bottom-left, top-left, top-right, bottom-right in bone space (after <see cref="UpdateOffset"/>).</summary>
    public ReadOnlySpan<Vector2> Corners => _corners;

    /// <summary>Recomputes the corners from the placement; call after changing it.</summary>
    public void UpdateOffset()
    {
        float hw = Width * 0.5f * ScaleX, hh = Height * 0.5f * ScaleY;
        float r = Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        Vector2 P(float x, float y) => new(X + x * cos - y * sin, Y + x * sin + y * cos);
        _corners[0] = P(-hw, -hh);
        _corners[1] = P(-hw, hh);
        _corners[2] = P(hw, hh);
        _corners[3] = P(hw, -hh);

    }

    public override Attachment Copy() => CopyWith(Name, Region);

    private RegionAttachment CopyWith(string name, AtlasRegion region)
    {
        var c = new RegionAttachment(name, region)
        {
            X = X, Y = Y, Rotation = Rotation, ScaleX = ScaleX, ScaleY = ScaleY, Width = Width, Height = Height, Color = Color,
        };
        c.UpdateOffset();
        return c;
    }

    /// <summary>
    /// A copy placed like this one that shows <paramref name="sprite"/>: the same height, the width following the
    /// sprite's aspect so a picture of another shape is not stretched.
    /// </summary>
    public RegionAttachment GetRemappedClone(Sprite sprite)
    {
        var region = new AtlasRegion(sprite.Name, sprite.Texture, sprite.Rect);
        var c = CopyWith(Name, region);
        if (sprite.Rect.Height > 0) c.Width = Height * sprite.Rect.Width / sprite.Rect.Height;
        c.UpdateOffset();
        return c;
    }

    internal RegionAttachment WithRegion(AtlasRegion region) => CopyWith(Name, region);
}

/// <summary>Attachments by (slot, name). Skins are shared by every skeleton of their data; copy before changing one in use.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    public Skin(string name) => Name = name;
    public string Name { get; }
    public int Count => _attachments.Count;

    /// <summary>Bumped by any change to any skin, so lookups cached on a skeleton's slots know when to look again.</summary>
    internal static int Version { get; private set; }

    public void SetAttachment(int slotIndex, string name, Attachment attachment)
    {
        _attachments[(slotIndex, name)] = attachment;
        Version++;
    }

    public Attachment? GetAttachment(int slotIndex, string name) => _attachments.GetValueOrDefault((slotIndex, name));

    public bool RemoveAttachment(int slotIndex, string name)
    {
        Version++;
        return _attachments.Remove((slotIndex, name));
    }

    /// <summary>Every entry, in no particular order.</summary>
    public IEnumerable<(int SlotIndex, string Name, Attachment Attachment)> Attachments
    {
        get { foreach (var kv in _attachments) yield return (kv.Key.Slot, kv.Key.Name, kv.Value); }
    }

    /// <summary>Copies the entries of <paramref name="other"/> into this skin (shared attachments, replacing same keys).</summary>
    public void AddSkin(Skin other)
    {
        foreach (var kv in other._attachments) _attachments[kv.Key] = kv.Value;
        Version++;
    }

    public void Clear()
    {
        _attachments.Clear();
        Version++;
    }
}

/// <summary>
/// A skeleton as loaded: bones (parents before children), slots in setup draw order, skins, animations, the atlas
/// textures and the mix table. Read-only once loaded except for the skins and mixes a game adds. Main thread only.
/// </summary>
public sealed class SkeletonData
{
    internal readonly List<BoneData> BoneList = new();
    internal readonly List<SlotData> SlotList = new();
    internal readonly Dictionary<string, Skin> SkinMap = new(StringComparer.Ordinal);
    internal readonly List<SkeletonClip> ClipList = new();
    internal readonly List<Texture2D> TextureList = new();

    public string Name { get; set; } = "";
    public IReadOnlyList<BoneData> Bones => BoneList;
    public IReadOnlyList<SlotData> Slots => SlotList;
    public IReadOnlyCollection<Skin> Skins => SkinMap.Values;
    public IReadOnlyList<SkeletonClip> Animations => ClipList;
    /// <summary>The atlas pages, in the order the file lists them.</summary>
    public IReadOnlyList<Texture2D> Textures => TextureList;
    public Skin? DefaultSkin => FindSkin("default");
    public SkeletonStateData StateData { get; } = new();

    public BoneData? FindBone(string name) { foreach (var b in BoneList) if (b.Name == name) return b; return null; }
    public SlotData? FindSlot(string name) { foreach (var s in SlotList) if (s.Name == name) return s; return null; }
    public int FindSlotIndex(string name) => FindSlot(name)?.Index ?? -1;
    public Skin? FindSkin(string? name) => name is not null && SkinMap.TryGetValue(name, out var s) ? s : null;
    public void AddSkin(Skin skin) => SkinMap[skin.Name] = skin;
    public SkeletonClip? FindAnimation(string? name) { if (name is null) return null; foreach (var a in ClipList) if (a.Name == name) return a; return null; }

    // One material per page and kind for every skeleton that shows it (so they batch), weak so a run-time page takes it along.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Material> _cutout = new(), _blended = new();

    /// <summary>Render queue of cut-out skeletons: drawn with depth, before the blended effects.</summary>
    public const int CutoutQueue = 2450;

    /// <summary>
    /// The shared material of an atlas page, made on first use, so skeletons of one atlas batch together: cut out
    /// (half alpha or more is drawn, with depth) for bodies, or blended (sorted back to front) for soft effects.
    /// </summary>
    public static Material MaterialFor(Texture2D page, bool cutout = true)
    {
        var table = cutout ? _cutout : _blended;
        if (table.TryGetValue(page, out var m)) return m;
        string shader = cutout ? "Unlit/Cutout" : "Unlit/Transparent";
        m = new Material(Shader.Find(shader) ?? new Shader(shader)) { Name = "Skeleton/" + page.Name, MainTexture = page, RenderQueue = cutout ? CutoutQueue : 3000 };
        table.AddOrUpdate(page, m);
        return m;
    }

    /// <summary>The first page's material (the one a remapped weapon picture is drawn with until it is repacked).</summary>
    public Material? FirstMaterial => TextureList.Count > 0 ? MaterialFor(TextureList[0]) : null;
}

/// <summary>Mix (cross-fade) seconds between two animations, with a default for pairs without their own.</summary>
public sealed class SkeletonStateData
{
    private readonly Dictionary<(string From, string To), float> _mixes = new();
    public float DefaultMix { get; set; }
    public void SetMix(string from, string to, float duration) => _mixes[(from, to)] = Math.Max(0f, duration);
    public float GetMix(string from, string to) => _mixes.TryGetValue((from, to), out var d) ? d : DefaultMix;
}
