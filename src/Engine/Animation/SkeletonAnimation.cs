using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// A skeletal 2D body: a <see cref="Skeleton"/> of its data, posed each frame by its <see cref="State"/> and drawn
/// as textured quads in the object's x–y plane (facing −z), one mesh per run of slots on the same atlas page.
/// Update advances and poses; late update builds the meshes; the 3D pass only draws them. A material set on the
/// renderer replaces the page materials (each page gets a copy with that page as main texture). Main thread only.
/// </summary>
public sealed class SkeletonAnimation : SkinnedMeshRenderer
{
    public SkeletonData? skeletonDataAsset;
    /// <summary>Asset key of the skeleton when <see cref="skeletonDataAsset"/> is not set (see <see cref="SkeletonAssets"/>).</summary>
    public string skeletonDataKey = "";
    public string initialSkinName = "default";
    /// <summary>The animation set on track 0 when the skeleton is made ("" for none).</summary>
    public string animationName = "";
    /// <summary>Loop flag of that animation, and the default loop flag of the scripts' plays.</summary>
    public bool loop = true;
    /// <summary>Speed of the whole skeleton.</summary>
    public float timeScale = 1f;
    public bool initialFlipX;
    /// <summary>Cut out with depth (bodies) rather than blended and sorted (soft effects).</summary>
    public bool cutout = true;
    /// <summary>Depth step between successive quads, towards the camera, so cut-out parts keep their draw order.</summary>
    public float zSpacing = 0.002f;

    private readonly List<Section> _sections = new();
    private int _usedSections;
    private Material? _overrideSource;
    private int _overrideVersion = -1;
    private readonly Dictionary<Texture2D, Material> _overrides = new();

    private sealed class Section
    {
        public readonly Mesh Mesh = new("Skeleton");
        public Texture2D Texture = null!;
        public Material Material = null!;
        public Vector3[] Vertices = new Vector3[16];
        public Vector2[] Uv = new Vector2[16];
        public Color32[] Colors = new Color32[16];
        public int[] Triangles = [];
        public int Quads, TriangleQuads = -1;
        public Section() => Mesh.MarkDynamic();
    }

    public Skeleton? Skeleton { get; private set; }
    public SkeletonState? State { get; private set; }
    public bool IsValid => Skeleton is not null;

    /// <summary>Name of the animation on track 0, or null.</summary>
    public string? CurrentAnimationName => State?.GetCurrent(0)?.Animation.Name;

    /// <summary>Quads drawn in the last build (all sections).</summary>
    public int QuadCount { get; private set; }

    /// <summary>The meshes of the last build, back to front (one per run of slots on one page).</summary>
    public int SectionCount => _usedSections;

    public Mesh SectionMesh(int index) => _sections[index].Mesh;

    public Texture2D SectionTexture(int index) => _sections[index].Texture;

    /// <summary>
    /// Makes the skeleton and its animation state from the data (skin, flip and first animation as authored), unless
    /// they exist and <paramref name="overwrite"/> is false. Without data the component stays invalid.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        Skeleton = null;
        State = null;
        _usedSections = 0;
        _pageMaterials.Clear();
        if (skeletonDataAsset is null && skeletonDataKey.Length > 0) skeletonDataAsset = SkeletonAssets.Load(skeletonDataKey);
        var data = skeletonDataAsset;
        if (data is null) return;
        var skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(initialSkinName) && initialSkinName != "default" && !skeleton.SetSkin(initialSkinName))
            Host.Console.Add(ConsoleEntryKind.Warning, "SkeletonAnimation: no skin '" + initialSkinName + "' in " + data.Name + ".");
        skeleton.SetSlotsToSetupPose();
        skeleton.FlipX = initialFlipX;
        Skeleton = skeleton;
        State = new SkeletonState(data.StateData);
        if (!string.IsNullOrEmpty(animationName) && State.SetAnimation(data, 0, animationName, loop) is null)
            Host.Console.Add(ConsoleEntryKind.Warning, "SkeletonAnimation: no animation '" + animationName + "' in " + data.Name + ".");
        UpdateAnimation(0f);
        BuildMeshes();
    }

    protected override void Awake() => Initialize(false);

    protected override void Update()
    {
        if (IsValid) UpdateAnimation(Host.Time.DeltaTime);
    }

    protected override void LateUpdate()
    {
        if (IsValid) BuildMeshes();
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (times <see cref="timeScale"/>) and poses the bones; 0 re-poses only.</summary>
    public void UpdateAnimation(float deltaTime)
    {
        if (Skeleton is null || State is null) return;
        State.Update(deltaTime * timeScale);
        State.Apply(Skeleton);
    }

    /// <summary>Sets an animation of the data on a track; null (nothing changes) when there is no such animation.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loopIt)
    {
        Initialize(false);
        return Skeleton is null ? null : State!.SetAnimation(Skeleton.Data, track, name, loopIt);
    }

    public override bool IsVisible => IsActiveAndEnabled && _usedSections > 0;
    public override int DrawCount => _usedSections;
    public override bool DrawsQuads => true;

    public override void GetDraw(int index, out Mesh? mesh, out Material? material)
    {
        var s = _sections[index];
        mesh = s.Mesh;
        material = s.Material;
    }

    public override Mesh? DrawnMesh => _usedSections > 0 ? _sections[0].Mesh : null;

    public override Bounds Bounds
    {
        get
        {
            if (m_LocalBounds.Extents != Vector3.Zero || _usedSections == 0) return base.Bounds;
            var b = _sections[0].Mesh.Bounds;
            for (int i = 1; i < _usedSections; i++) b.Encapsulate(_sections[i].Mesh.Bounds);
            return b.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>Rebuilds the quads from the current pose (late update does it each frame).</summary>
    public void BuildMeshes()
    {
        _usedSections = 0;
        QuadCount = 0;
        var skeleton = Skeleton;
        if (skeleton is null) return;
        var tint = skeleton.Color;
        Section? current = null;
        var order = skeleton.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            if (slot.Attachment is not RegionAttachment ra) continue;
            var sc = slot.Color;
            var ac = ra.Color;
            float alpha = tint.A * sc.A * ac.A;
            if (alpha <= 0f) continue;
            var tex = ra.Region.Texture;
            if (current is null || current.Texture != tex) current = NextSection(tex);
            int q = current.Quads++;
            Grow(current, q + 1);
            var bone = slot.Bone;
            var corners = ra.Corners;
            var uv = ra.Region.Uv;
            var col = (Color32)new Color(tint.R * sc.R * ac.R, tint.G * sc.G * ac.G, tint.B * sc.B * ac.B, alpha);
            float z = -QuadCount * zSpacing;
            for (int k = 0; k < 4; k++)
            {
                var p = bone.LocalToWorld(corners[k]);
                current.Vertices[q * 4 + k] = new Vector3(p.X, p.Y, z);
                current.Colors[q * 4 + k] = col;
            }
            current.Uv[q * 4] = new Vector2(uv.X, uv.Y);
            current.Uv[q * 4 + 1] = new Vector2(uv.X, uv.W);
            current.Uv[q * 4 + 2] = new Vector2(uv.Z, uv.W);
            current.Uv[q * 4 + 3] = new Vector2(uv.Z, uv.Y);
            QuadCount++;
        }
        for (int i = 0; i < _usedSections; i++) Commit(_sections[i]);
    }

    private Section NextSection(Texture2D tex)
    {
        if (_usedSections == _sections.Count) _sections.Add(new Section());
        var s = _sections[_usedSections++];
        s.Texture = tex;
        s.Quads = 0;
        s.Material = MaterialFor(tex);
        return s;
    }

    private readonly Dictionary<Texture2D, Material> _pageMaterials = new();

    /// <summary>
    /// The material of a page made at run time (a repacked skin's atlas), replacing the one set before: pages of the
    /// data keep their shared materials.
    /// </summary>
    public void SetPageMaterial(Texture2D page, Material material)
    {
        _pageMaterials.Clear();
        _pageMaterials[page] = material;
    }

    private Material MaterialFor(Texture2D page)
    {
        var custom = m_SharedMaterial;
        if (custom is null) return _pageMaterials.TryGetValue(page, out var own) ? own : SkeletonData.MaterialFor(page, cutout);
        if (!ReferenceEquals(custom, _overrideSource) || custom.Version != _overrideVersion)
        {
            _overrides.Clear();
            _overrideSource = custom;
            _overrideVersion = custom.Version;
        }
        if (custom.MainTexture == page) return custom;
        if (!_overrides.TryGetValue(page, out var m))
        {
            m = new Material(custom) { DontSave = true, MainTexture = page };
            _overrides[page] = m;
        }
        return m;
    }

    private static void Grow(Section s, int quads)
    {
        if (s.Vertices.Length >= quads * 4) return;
        int n = Math.Max(quads * 4, s.Vertices.Length * 2);
        Array.Resize(ref s.Vertices, n);
        Array.Resize(ref s.Uv, n);
        Array.Resize(ref s.Colors, n);
    }

    private static void Commit(Section s)
    {
        int v = s.Quads * 4;
        s.Mesh.SetVertices(s.Vertices, v);
        s.Mesh.SetUVs(0, s.Uv);
        s.Mesh.SetColors(s.Colors);
        if (s.TriangleQuads != s.Quads)
        {
            if (s.Triangles.Length < s.Quads * 6)
            {
                s.Triangles = new int[Math.Max(s.Quads * 6, s.Triangles.Length * 2)];
                for (int q = 0; q < s.Triangles.Length / 6; q++)
                {
                    int b = q * 4;
                    s.Triangles[q * 6] = b; s.Triangles[q * 6 + 1] = b + 1; s.Triangles[q * 6 + 2] = b + 2;
                    s.Triangles[q * 6 + 3] = b; s.Triangles[q * 6 + 4] = b + 2; s.Triangles[q * 6 + 5] = b + 3;
                }
            }
            s.Mesh.SetTriangles(s.Triangles, s.Quads * 6);
            s.TriangleQuads = s.Quads;
        }
        s.Mesh.RecalculateBounds();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var s in _sections) s.Mesh.Dispose();
    }
}
