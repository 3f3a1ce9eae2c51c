using System.Numerics;
using Engine.Ui;

namespace Engine.Rendering;

/// <summary>One live particle, in the system's local space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color32 Color;
}

/// <summary>
/// A minimal particle system: emits at a rate from its object's origin into a cone around local +y, moves particles
/// under gravity and ages them out. Stepping is deterministic (fixed 1/60 s sub-steps, seeded random), so
/// <see cref="Simulate"/> gives the same state for the same time. Main thread only.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float Step = 1f / 60f;

    public float m_Duration = 5f;
    public bool m_Loop = true;
    public bool m_PlayOnAwake = true;
    public float m_StartLifetime = 1f;
    public float m_StartSpeed = 100f;
    public float m_StartSize = 10f;
    public Color m_StartColor = Color.White;
    public float m_EmissionRate = 10f;
    public int m_MaxParticles = 1000;
    /// <summary>Half-angle of the emission cone in degrees.</summary>
    public float m_ConeAngle = 25f;
    public Vector3 m_Gravity;
    public int m_RandomSeed = 1;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _time, _emitDebt, _pending;
    private Random _random = new(1);

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsStopped => !IsPlaying && !IsPaused;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void Awake()
    {
        _random = new Random(m_RandomSeed);
        if (m_PlayOnAwake) IsPlaying = true;
    }

    public void Play() { IsPlaying = true; IsPaused = false; }
    public void Pause() { if (IsPlaying) { IsPlaying = false; IsPaused = true; } }
    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear = false) { IsPlaying = false; IsPaused = false; if (clear) Clear(); }
    public void Clear() { _count = 0; }

    /// <summary>Advances by <paramref name="t"/> seconds; with <paramref name="restart"/> from an empty, reseeded start.</summary>
    public void Simulate(float t, bool restart = true)
    {
        if (restart)
        {
            _count = 0; _time = 0; _emitDebt = 0; _pending = 0;
            _random = new Random(m_RandomSeed);
        }
        Advance(t, true);
        IsPaused = !IsPlaying;
    }

    protected override void Update()
    {
        // A stopped system emits no more but lets its live particles finish.
        if (IsPlaying) Advance(Engine.Time.DeltaTime, true);
        else if (!IsPaused && _count > 0) Advance(Engine.Time.DeltaTime, false);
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
            i++;
        }
        bool active = m_Loop || _time < m_Duration;
        _time += Step;
        if (m_Loop && _time >= m_Duration) _time -= m_Duration;
        if (!emit || !active) return;
        _emitDebt += m_EmissionRate * Step;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit1();
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Emit1();
    }

    private void Emit1()
    {
        if (_count >= m_MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(m_MaxParticles, _particles.Length * 2));
        float a = (float)(_random.NextDouble() * 2 - 1) * m_ConeAngle * MathF.PI / 180f;
        var dir = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
        _particles[_count++] = new Particle
        {
            Position = Vector3.Zero,
            Velocity = dir * m_StartSpeed,
            Lifetime = m_StartLifetime,
            Size = m_StartSize,
            Color = m_StartColor,
        };
    }
}

/// <summary>Draws the particle system on its object as camera-facing quads in the UI's sorted queue.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public Camera? m_Camera;
    public string m_TextureKey = "";
    private Texture2D? _texture;
    private string _resolved = "\0";
    private UiDrawVertex[] _verts = new UiDrawVertex[64];
    private int[] _indices = new int[96];

    public override Camera? Camera => m_Camera;

    public Texture2D Texture
    {
        get
        {
            if (_resolved != m_TextureKey)
            {
                _resolved = m_TextureKey;
                _texture = m_TextureKey.Length > 0 ? UiAssets.LoadTexture(m_TextureKey) : null;
                if (_texture is null && m_TextureKey.Length > 0) UiLog.Error("ParticleSystemRenderer::Texture():texture missing(" + m_TextureKey + ")");
            }
            return _texture ?? Texture2D.WhiteTexture;
        }
        set { _texture = value; m_TextureKey = ""; _resolved = ""; }
    }

    public override void Emit(UiDrawQueue queue)
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps is null || ps.ParticleCount == 0) return;
        var parts = ps.Particles;
        int n = parts.Length;
        if (_verts.Length < n * 4) { _verts = new UiDrawVertex[n * 4]; _indices = new int[n * 6]; }
        var m = Transform.LocalToWorldMatrix;
        var scale = Transform.LossyScale;
        for (int i = 0; i < n; i++)
        {
            var p = parts[i];
            var w = Vector3.Transform(p.Position, m);
            Vector2 s = ToScreen(w);
            float h = p.Size * 0.5f * Math.Abs(scale.X);
            var col = p.Color;
            _verts[i * 4] = new UiDrawVertex { Position = s + new Vector2(-h, -h), Uv = new Vector2(0, 0), Color = col };
            _verts[i * 4 + 1] = new UiDrawVertex { Position = s + new Vector2(-h, h), Uv = new Vector2(0, 1), Color = col };
            _verts[i * 4 + 2] = new UiDrawVertex { Position = s + new Vector2(h, h), Uv = new Vector2(1, 1), Color = col };
            _verts[i * 4 + 3] = new UiDrawVertex { Position = s + new Vector2(h, -h), Uv = new Vector2(1, 0), Color = col };
            int b = i * 4;
            _indices[i * 6] = b; _indices[i * 6 + 1] = b + 1; _indices[i * 6 + 2] = b + 2;
            _indices[i * 6 + 3] = b + 2; _indices[i * 6 + 4] = b + 3; _indices[i * 6 + 5] = b;
        }
        Rect? clip = TryGetClip(out var c) ? c : null;
        queue.AddMesh(Texture, SharedMaterial, _verts.AsSpan(0, n * 4), _indices.AsSpan(0, n * 6), clip);
    }
}
