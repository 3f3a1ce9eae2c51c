using System.Numerics;
using System.Runtime.Intrinsics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// A skeletal 2D body: a <see cref="Skeleton"/> of its data, posed each frame by its <see cref="State"/> and drawn
/// as textured quads in the object's x–y plane (facing −z), one mesh per run of slots on the same atlas page.
/// Update advances the animation; late update poses the bones and builds the meshes; the 3D pass only draws them.
/// A material set on the renderer replaces the page materials (each page gets a copy with that page as main texture). Main thread only.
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

    // An array, not a list: the build and the 3D pass reach it every frame for every body.
    private Section[] _sections = [];
    private int _usedSections;
    // The first section, its mesh (both made once, never replaced) and its material as of the last build: the 3D
    // pass takes the one draw most bodies have from here, without reaching the sections.
    private Section? _first;
    private Mesh? _firstMesh;
    private Material? _firstMaterial;
    private Material? _overrideSource;
    private int _overrideVersion = -1;
    private readonly Dictionary<Texture2D, Material> _overrides = new();

    // One run of slots on one page: its quads are written straight into the mesh's own arrays.
    private sealed class Section
    {
        public readonly Mesh Mesh = new("Skeleton");
        public Texture2D Texture = null!;
        public Material Material = null!;
        // What the material was picked for.
        public bool Cutout;
        public Material? Custom;
        public int CustomVersion, PagesVersion;
        public int[] Triangles = [];
        public int Quads, TriangleQuads = -1;
        public Section()
        {
            Mesh.MarkDynamic();
            Mesh.EnsureCapacity(16);
        }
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

    public Mesh SectionMesh(int index) => Used(index).Mesh;

    public Texture2D SectionTexture(int index) => Used(index).Texture;

    private Section Used(int index) =>
        (uint)index < (uint)_usedSections ? _sections[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "Past the sections of the last build.");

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
        _pagesVersion++;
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

    // Update advances the tracks (their events and completions reach listeners there); late update poses and
    // builds in one go, so a body's bones are still in the cache when its quads are written, and a play started
    // during the update shows in the same frame.
    // The state and its playing entry (both for the time step and the pose), and the skeleton for the pose.
    internal override void PrefetchHook(bool late, bool near)
    {
        var state = State;
        if (state is null) return;
        if (near)
        {
            state.PrefetchTracks();
            return;
        }
        Prefetch.Object(state, 1);
        if (late) Prefetch.Object(Skeleton, 1);
    }

    protected override void Update()
    {
        if (Skeleton is not null && State is not null) State.Update(Host.Time.DeltaTime * timeScale);
    }

    protected override void LateUpdate()
    {
        if (Skeleton is null || State is null) return;
        State.Apply(Skeleton);
        BuildMeshes();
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
        if (index == 0 && _usedSections > 0)
        {
            mesh = _firstMesh;
            material = _firstMaterial;
            return;
        }
        var s = _sections[index];
        mesh = s.Mesh;
        material = s.Material;
    }

    public override Mesh? DrawnMesh => _usedSections > 0 ? _firstMesh : null;

    internal override void PrefetchDraws()
    {
        if (_usedSections == 0) return;
        Prefetch.Object(_firstMesh, 3);
        if (_usedSections > 1) Prefetch.Object(_sections, 1);
    }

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
        bool white = tint == Color.White;
        Section? current = null;
        Vector3[] verts = [];
        Vector2[] uvs = [];
        Color32[] cols = [];
        int quads = 0, q = 0;
        float zTop = 0;
        var loX = Vector128.Create(float.PositiveInfinity);
        var loY = loX;
        var hiX = Vector128.Create(float.NegativeInfinity);
        var hiY = hiX;
        var order = skeleton.DrawOrderArray;
        for (int i = 0; i < order.Length; i++)
        {
            var slot = order[i];
            if (slot.Attachment is not RegionAttachment ra) continue;
            var sc = slot.Color;
            var ac = ra.Color;
            Color32 col;
            if (white && sc == Color.White && ac == Color.White) col = new Color32(255, 255, 255, 255);
            else
            {
                float alpha = tint.A * sc.A * ac.A;
                if (alpha <= 0f) continue;
                col = new Color(tint.R * sc.R * ac.R, tint.G * sc.G * ac.G, tint.B * sc.B * ac.B, alpha);
            }
            var region = ra.Region;
            var tex = region.Texture;
            if (current is null || current.Texture != tex)
            {
                if (current is not null) Commit(current, q, loX, loY, hiX, hiY, zTop, -(quads - 1) * zSpacing);
                current = NextSection(tex);
                q = 0;
                zTop = -quads * zSpacing;
                loX = loY = Vector128.Create(float.PositiveInfinity);
                hiX = hiY = Vector128.Create(float.NegativeInfinity);
                verts = current.Mesh.Vertices;
                uvs = current.Mesh.Uv!;
                cols = current.Mesh.Colors!;
            }
            int v = q * 4;
            if (v + 4 > verts.Length)
            {
                current.Mesh.EnsureCapacity(v + 4);
                verts = current.Mesh.Vertices;
                uvs = current.Mesh.Uv!;
                cols = current.Mesh.Colors!;
            }
            var bone = slot.Bone;
            float a = bone.A, b = bone.B, c = bone.C, d = bone.D, wx = bone.WorldX, wy = bone.WorldY;
            var corners = ra.Corners;
            Vector2 p0 = corners[0], p1 = corners[1], p2 = corners[2], p3 = corners[3];
            float x0 = a * p0.X + b * p0.Y + wx, y0 = c * p0.X + d * p0.Y + wy;
            float x1 = a * p1.X + b * p1.Y + wx, y1 = c * p1.X + d * p1.Y + wy;
            float x2 = a * p2.X + b * p2.Y + wx, y2 = c * p2.X + d * p2.Y + wy;
            float x3 = a * p3.X + b * p3.Y + wx, y3 = c * p3.X + d * p3.Y + wy;
            float z = -quads * zSpacing;
            var vs = verts.AsSpan(v, 4);
            vs[0] = new Vector3(x0, y0, z);
            vs[1] = new Vector3(x1, y1, z);
            vs[2] = new Vector3(x2, y2, z);
            vs[3] = new Vector3(x3, y3, z);
            var cs = cols.AsSpan(v, 4);
            cs[0] = col;
            cs[1] = col;
            cs[2] = col;
            cs[3] = col;
            // Bounds lane by lane (one lane per corner), folded when the section ends.
            var xs = Vector128.Create(x0, x1, x2, x3);
            var ys = Vector128.Create(y0, y1, y2, y3);
            loX = Vector128.MinNative(loX, xs);
            hiX = Vector128.MaxNative(hiX, xs);
            loY = Vector128.MinNative(loY, ys);
            hiY = Vector128.MaxNative(hiY, ys);
            var uv = region.Uv;
            var us = uvs.AsSpan(v, 4);
            us[0] = new Vector2(uv.X, uv.Y);
            us[1] = new Vector2(uv.X, uv.W);
            us[2] = new Vector2(uv.Z, uv.W);
            us[3] = new Vector2(uv.Z, uv.Y);
            q++;
            current.Quads = q;
            quads++;
        }
        if (current is not null) Commit(current, q, loX, loY, hiX, hiY, zTop, -(quads - 1) * zSpacing);
        QuadCount = quads;
    }

    private Section NextSection(Texture2D tex)
    {
        if (_usedSections == _sections.Length) Array.Resize(ref _sections, Math.Max(1, _sections.Length * 2));
        _sections[_usedSections] ??= new Section();
        var s = _sections[_usedSections++];
        if (_first is null)
        {
            _first = s;
            _firstMesh = s.Mesh;
        }
        s.Quads = 0;
        // Last frame's material still holds while the page and everything that picks its material are the same.
        var custom = m_SharedMaterial;
        int customVersion = custom?.Version ?? 0;
        if (s.Material is null || s.Texture != tex || s.Cutout != cutout || !ReferenceEquals(s.Custom, custom) || s.CustomVersion != customVersion
            || s.PagesVersion != _pagesVersion)
        {
            s.Texture = tex;
            s.Material = MaterialFor(tex);
            s.Cutout = cutout;
            s.Custom = custom;
            s.CustomVersion = customVersion;
            s.PagesVersion = _pagesVersion;
        }
        if (ReferenceEquals(s, _first)) _firstMaterial = s.Material;
        return s;
    }

    private readonly Dictionary<Texture2D, Material> _pageMaterials = new();
    private int _pagesVersion;

    /// <summary>
    /// The material of a page made at run time (a repacked skin's atlas), replacing the one set before: pages of the
    /// data keep their shared materials.
    /// </summary>
    public void SetPageMaterial(Texture2D page, Material material)
    {
        _pageMaterials.Clear();
        _pageMaterials[page] = material;
        _pagesVersion++;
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

    // The section's quads are in its mesh's arrays: count them, index them (only when the count changed) and bound them.
    private static void Commit(Section s, int quads, Vector128<float> loX, Vector128<float> loY, Vector128<float> hiX, Vector128<float> hiY, float z0, float z1)
    {
        var mesh = s.Mesh;
        mesh.SetVertexCount(quads * 4);
        if (s.TriangleQuads != quads)
        {
            if (s.Triangles.Length < quads * 6)
            {
                s.Triangles = new int[Math.Max(quads * 6, s.Triangles.Length * 2)];
                for (int q = 0; q < s.Triangles.Length / 6; q++)
                {
                    int b = q * 4;
                    s.Triangles[q * 6] = b; s.Triangles[q * 6 + 1] = b + 1; s.Triangles[q * 6 + 2] = b + 2;
                    s.Triangles[q * 6 + 3] = b; s.Triangles[q * 6 + 4] = b + 2; s.Triangles[q * 6 + 5] = b + 3;
                }
            }
            mesh.SetTriangles(s.Triangles, quads * 6);
            s.TriangleQuads = quads;
        }
        mesh.Bounds = Bounds.MinMax(new Vector3(Lowest(loX), Lowest(loY), MathF.Min(z0, z1)), new Vector3(Highest(hiX), Highest(hiY), MathF.Max(z0, z1)));
    }

    private static float Lowest(Vector128<float> v) => MathF.Min(MathF.Min(v[0], v[1]), MathF.Min(v[2], v[3]));

    private static float Highest(Vector128<float> v) => MathF.Max(MathF.Max(v[0], v[1]), MathF.Max(v[2], v[3]));

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var s in _sections) s?.Mesh.Dispose();
    }
}
