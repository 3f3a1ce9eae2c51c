using System.Numerics;

namespace Engine.Rendering;

/// <summary>One live particle, in the system's simulation space (local, or world with <see cref="ParticleSystem.m_WorldSpace"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Current size and colour (start values changed over the particle's life).</summary>
    public float Size;
    public Color32 Color;
    public float StartSize;
    public Color StartColor;
}

/// <summary>
/// A CPU particle emitter: a rate per second and a burst per cycle, from its object's origin into a cone around
/// local +y (in the x–y plane, or all around it with <see cref="m_Cone3D"/>); start lifetime, speed, size and colour
/// drawn between a value and its "Max" twin; gravity; colour and size changed over each particle's life;
/// a simulation speed. Stepping is deterministic (fixed 1/60 s sub-steps, seeded generator), so
/// <see cref="Simulate"/> gives the same state for the same time. Main thread only.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float Step = 1f / 60f;

    public float m_Duration = 5f;
    public bool m_Loop = true;
    public bool m_PlayOnAwake = true;
    public float m_StartLifetime = 1f;
    /// <summary>Upper end of the start lifetime range; at or below <see cref="m_StartLifetime"/> the value is constant.</summary>
    public float m_StartLifetimeMax;
    public float m_StartSpeed = 100f;
    public float m_StartSpeedMax;
    public float m_StartSize = 10f;
    public float m_StartSizeMax;
    public Color m_StartColor = Color.White;
    /// <summary>With <see cref="m_RandomStartColor"/>, start colours lie between <see cref="m_StartColor"/> and this.</summary>
    public Color m_StartColorMax = Color.White;
    public bool m_RandomStartColor;
    public float m_EmissionRate = 10f;
    /// <summary>Particles emitted at once when a cycle's time passes <see cref="m_BurstTime"/>.</summary>
    public int m_BurstCount;
    public float m_BurstTime;
    public int m_MaxParticles = 1000;
    /// <summary>Half-angle of the emission cone in degrees.</summary>
    public float m_ConeAngle = 25f;
    /// <summary>Emit all around the cone's axis instead of in the x–y plane only.</summary>
    public bool m_Cone3D;
    public Vector3 m_Gravity;
    /// <summary>Particles live in world space: they stay where they were emitted when the object moves.</summary>
    public bool m_WorldSpace;
    /// <summary>Colour factor at the end of a particle's life (white at its start), and the same for size.</summary>
    public Color m_EndColor = Color.White;
    public float m_EndSize = 1f;
    public float m_SimulationSpeed = 1f;
    public int m_RandomSeed = 1;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _time, _emitDebt, _pending;
    private SeededRandom _random = new(1);

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsStopped => !IsPlaying && !IsPaused;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Speed of the simulation (1 = real time, 0 = frozen).</summary>
    public float SimulationSpeed { get => m_SimulationSpeed; set => m_SimulationSpeed = value; }

    protected override void Awake()
    {
        _random = new SeededRandom(m_RandomSeed);
        if (m_PlayOnAwake) IsPlaying = true;
    }

    public void Play() { IsPlaying = true; IsPaused = false; }
    public void Pause() { if (IsPlaying) { IsPlaying = false; IsPaused = true; } }
    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear = false) { IsPlaying = false; IsPaused = false; if (clear) Clear(); }
    public void Clear() { _count = 0; }

    /// <summary>Advances by <paramref name="t"/> seconds (not scaled by the simulation speed); with <paramref name="restart"/> from an empty, reseeded start.</summary>
    public void Simulate(float t, bool restart = true)
    {
        if (restart)
        {
            _count = 0; _time = 0; _emitDebt = 0; _pending = 0;
            _random = new SeededRandom(m_RandomSeed);
        }
        Advance(t, true);
        IsPaused = !IsPlaying;
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime * Math.Max(0f, m_SimulationSpeed);
        // A stopped system emits no more but lets its live particles finish.
        if (IsPlaying) Advance(dt, true);
        else if (!IsPaused && _count > 0) Advance(dt, false);
    }

    private void Advance(float dt, bool emit)
    {
        _pending += Math.Max(0f, dt);
        while (_pending >= Step)
        {
            _pending -= Step;
            StepOnce(emit);
        }
    }

    private void StepOnce(bool emit)
    {
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += Step;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; continue; }
            p.Velocity += m_Gravity * Step;
            p.Position += p.Velocity * Step;
            float f = p.Lifetime > 0 ? p.Age / p.Lifetime : 1f;
            p.Size = p.StartSize * (1f + (m_EndSize - 1f) * f);
            var c = p.StartColor;
            p.Color = new Color(c.R * Lerp(1, m_EndColor.R, f), c.G * Lerp(1, m_EndColor.G, f), c.B * Lerp(1, m_EndColor.B, f), c.A * Lerp(1, m_EndColor.A, f));
            i++;
        }
        bool active = m_Loop || _time < m_Duration;
        float before = _time;
        _time += Step;
        bool wrapped = m_Loop && _time >= m_Duration;
        if (wrapped) _time -= m_Duration;
        if (!emit || !active) return;
        // The step covers [before, _time) of the cycle, or its end and the next one's start when it wrapped.
        float bt = m_BurstTime;
        if (m_BurstCount > 0 && (wrapped ? bt >= before || bt < _time : before <= bt && bt < _time)) Emit(m_BurstCount);
        _emitDebt += m_EmissionRate * Step;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit1();
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private float Pick(float min, float max) => max > min ? _random.Range(min, max) : min;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Emit1();
    }

    private void Emit1()
    {
        if (_count >= m_MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(m_MaxParticles, _particles.Length * 2));
        float a = (_random.Value * 2 - 1) * m_ConeAngle * MathF.PI / 180f;
        var dir = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
        if (m_Cone3D)
        {
            float phi = _random.Value * MathF.PI * 2f;
            dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(phi));
        }
        var position = Vector3.Zero;
        if (m_WorldSpace && OwnerOrNull is not null)
        {
            position = Transform.Position;
            dir = Vector3.Transform(dir, Transform.Rotation);
        }
        var colour = m_RandomStartColor
            ? new Color(Lerp(m_StartColor.R, m_StartColorMax.R, _random.Value), Lerp(m_StartColor.G, m_StartColorMax.G, _random.Value),
                Lerp(m_StartColor.B, m_StartColorMax.B, _random.Value), Lerp(m_StartColor.A, m_StartColorMax.A, _random.Value))
            : m_StartColor;
        float size = Pick(m_StartSize, m_StartSizeMax);
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = dir * Pick(m_StartSpeed, m_StartSpeedMax),
            Lifetime = Pick(m_StartLifetime, m_StartLifetimeMax),
            Size = size,
            StartSize = size,
            Color = colour,
            StartColor = colour,
        };
    }
}

/// <summary>
/// Draws its object's particle system in the 3D pass as quads facing the camera (its own, else the main one),
/// sorted back to front, with alpha or additive blending (<see cref="m_Blend"/>). Late update builds the quads in
/// world space; headless runs build them too.
/// </summary>
public sealed class ParticleBillboardRenderer : MeshRenderer
{
    public Camera? m_Camera;
    public string m_TextureKey = "";
    public BlendMode m_Blend = BlendMode.Alpha;

    private readonly Mesh _mesh = new("Particles");
    private Material? _own;
    private Texture2D? _ownTexture;
    private BlendMode _ownBlend;
    private Vector3[] _vertices = new Vector3[64];
    private Vector2[] _uv = new Vector2[64];
    private Color32[] _colors = new Color32[64];
    private int[] _triangles = [];
    private float[] _depth = new float[16];
    private int[] _order = new int[16];
    private int _quads, _builtQuads = -1;

    public ParticleBillboardRenderer() => _mesh.MarkDynamic();

    public int QuadCount => _quads;
    public Mesh BuiltMesh => _mesh;

    private string? _textureFrom;

    public Texture2D Texture
    {
        get
        {
            if (!ReferenceEquals(_textureFrom, m_TextureKey))
            {
                _textureFrom = m_TextureKey;
                _ownTexture = m_TextureKey.Length > 0 ? RenderAssets.LoadTexture(m_TextureKey) : null;
                if (_ownTexture is null && m_TextureKey.Length > 0) EngineLog.Error("ParticleBillboardRenderer::Texture():texture missing(" + m_TextureKey + ")");
            }
            return _ownTexture is { IsDisposed: false } t ? t : Texture2D.WhiteTexture;
        }
    }

    public override Mesh? DrawnMesh => _quads > 0 ? _mesh : null;
    public override Matrix4x4 DrawMatrix => Matrix4x4.Identity;
    public override bool DrawsQuads => true;

    public override void GetDraw(int index, out Mesh? mesh, out Material? material)
    {
        mesh = DrawnMesh;
        material = SharedMaterial ?? OwnMaterial();
    }

    private Material OwnMaterial()
    {
        var tex = Texture;
        if (_own is null || _own.MainTexture != tex || _ownBlend != m_Blend)
        {
            _own ??= new Material(Shader.Find("Unlit/Transparent") ?? new Shader("Unlit/Transparent")) { Name = "Particles", DontSave = true };
            _own.MainTexture = tex;
            _own.Blend = m_Blend;
            _ownBlend = m_Blend;
        }
        return _own;
    }

    protected override void LateUpdate() => Build();

    /// <summary>Rebuilds the quads for the camera's current placement (late update does it each frame).</summary>
    public void Build()
    {
        _quads = 0;
        var ps = GetComponent<ParticleSystem>();
        var cam = m_Camera is { IsDestroyed: false } c ? c : Camera.Main;
        if (ps is null || cam is null || ps.ParticleCount == 0) { Commit(); return; }
        var parts = ps.Particles;
        int n = parts.Length;
        if (_depth.Length < n) { _depth = new float[n * 2]; _order = new int[n * 2]; }
        var toWorld = ps.m_WorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        float scale = ps.m_WorldSpace ? 1f : MathF.Abs(Transform.LossyScale.X);
        var camPos = cam.Transform.Position;
        var camForward = cam.Transform.Forward;
        for (int i = 0; i < n; i++)
        {
            var w = Vector3.Transform(parts[i].Position, toWorld);
            _depth[i] = -Vector3.Dot(w - camPos, camForward);   // farthest first
            _order[i] = i;
        }
        Array.Sort<float, int>(_depth, _order, 0, n);
        if (_vertices.Length < n * 4)
        {
            int size = n * 8;
            _vertices = new Vector3[size]; _uv = new Vector2[size]; _colors = new Color32[size];
        }
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref parts[_order[k]];
            var w = Vector3.Transform(p.Position, toWorld);
            float h = p.Size * 0.5f * scale;
            var r = right * h;
            var u = up * h;
            int b = k * 4;
            _vertices[b] = w - r - u; _vertices[b + 1] = w - r + u; _vertices[b + 2] = w + r + u; _vertices[b + 3] = w + r - u;
            _uv[b] = new Vector2(0, 0); _uv[b + 1] = new Vector2(0, 1); _uv[b + 2] = new Vector2(1, 1); _uv[b + 3] = new Vector2(1, 0);
            _colors[b] = _colors[b + 1] = _colors[b + 2] = _colors[b + 3] = p.Color;
        }
        _quads = n;
        Commit();
    }

    private void Commit()
    {
        _mesh.SetVertices(_vertices, _quads * 4);
        _mesh.SetUVs(0, _uv);
        _mesh.SetColors(_colors);
        if (_builtQuads != _quads)
        {
            if (_triangles.Length < _quads * 6)
            {
                _triangles = new int[Math.Max(_quads * 6, _triangles.Length * 2)];
                for (int q = 0; q < _triangles.Length / 6; q++)
                {
                    int b = q * 4;
                    _triangles[q * 6] = b; _triangles[q * 6 + 1] = b + 1; _triangles[q * 6 + 2] = b + 2;
                    _triangles[q * 6 + 3] = b; _triangles[q * 6 + 4] = b + 2; _triangles[q * 6 + 5] = b + 3;
                }
            }
            _mesh.SetTriangles(_triangles, _quads * 6);
            _builtQuads = _quads;
        }
        _mesh.RecalculateBounds();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _mesh.Dispose();
    }
}

/// <summary>Draws the particle system on its object as camera-facing quads in the UI's sorted queue.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public Camera? m_Camera;
    public string m_TextureKey = "";
    private Texture2D? _texture;
    private string _resolved = "\0";
    private ScreenVertex[] _verts = new ScreenVertex[64];
    private int[] _indices = new int[96];

    public override Camera? Camera => m_Camera;

    public Texture2D Texture
    {
        get
        {
            if (_resolved != m_TextureKey)
            {
                _resolved = m_TextureKey;
                _texture = m_TextureKey.Length > 0 ? RenderAssets.LoadTexture(m_TextureKey) : null;
                if (_texture is null && m_TextureKey.Length > 0) EngineLog.Error("ParticleSystemRenderer::Texture():texture missing(" + m_TextureKey + ")");
            }
            return _texture ?? Texture2D.WhiteTexture;
        }
        set { _texture = value; m_TextureKey = ""; _resolved = ""; }
    }

    public override void Emit(ScreenDrawList queue)
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps is null || ps.ParticleCount == 0) return;
        var parts = ps.Particles;
        int n = parts.Length;
        if (_verts.Length < n * 4) { _verts = new ScreenVertex[n * 4]; _indices = new int[n * 6]; }
        var m = Transform.LocalToWorldMatrix;
        var scale = Transform.LossyScale;
        for (int i = 0; i < n; i++)
        {
            var p = parts[i];
            var w = Vector3.Transform(p.Position, m);
            Vector2 s = ToScreen(w);
            float h = p.Size * 0.5f * Math.Abs(scale.X);
            var col = p.Color;
            _verts[i * 4] = new ScreenVertex { Position = s + new Vector2(-h, -h), Uv = new Vector2(0, 0), Color = col };
            _verts[i * 4 + 1] = new ScreenVertex { Position = s + new Vector2(-h, h), Uv = new Vector2(0, 1), Color = col };
            _verts[i * 4 + 2] = new ScreenVertex { Position = s + new Vector2(h, h), Uv = new Vector2(1, 1), Color = col };
            _verts[i * 4 + 3] = new ScreenVertex { Position = s + new Vector2(h, -h), Uv = new Vector2(1, 0), Color = col };
            int b = i * 4;
            _indices[i * 6] = b; _indices[i * 6 + 1] = b + 1; _indices[i * 6 + 2] = b + 2;
            _indices[i * 6 + 3] = b + 2; _indices[i * 6 + 4] = b + 3; _indices[i * 6 + 5] = b;
        }
        Rect? clip = TryGetClip(out var c) ? c : null;
        queue.AddMesh(Texture, SharedMaterial, _verts.AsSpan(0, n * 4), _indices.AsSpan(0, n * 6), clip);
    }
}
