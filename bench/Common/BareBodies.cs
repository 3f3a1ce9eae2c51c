/*
 * Poses skeletons, moves particles and sorts draws in plain loops, as the yardstick for the
 * framework's frame time. The constructor takes a snapshot of a populated host: its skeletons,
 * emitters and main camera; later changes in the host are not followed. Frame then does all the
 * work of one frame, calling Particles per emitter and AddDraw per draw, and Round times a run of
 * frames. Buffers are kept between frames and only grow, so a settled run reuses them.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The same bodies and effects drawn without the framework: each skeleton (bodies and skeletal effects) posed by
/// its clip at its time, its object's world matrix worked out from position, rotation and scale, its quads
/// written into its own position, uv and colour arrays (with indices, bounds and one draw per page run), the
/// particles of each emitter moved and written as camera-facing quads sorted back to front, then every draw
/// sorted by material and distance. No components, frame loop, registry, state machine, culling or meshes.
/// </summary>
public sealed class BareBodies
{
    private sealed class Body
    {
        public required Skeleton Skeleton;
        public required SkeletonClip Clip;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        /// <summary>
        /// Room for 4 quads of 4 corners. The three corner arrays have the same length and must
        /// grow together.
        /// </summary>
        public Vector3[] Vertices = new Vector3[16];
        public Vector2[] Uv = new Vector2[16];
        public Color32[] Colors = new Color32[16];
        public int[] Triangles = [];
        public Matrix4x4 World;
        public Vector3 Min, Max;
    }

    /// <summary>
    /// One particle is the same index in Position, Velocity, Age and Life. The corner arrays are
    /// instead filled in drawing order, four entries per particle.
    /// </summary>
    private sealed class Emitter
    {
        public Vector3[] Position = [], Velocity = [], Vertices = [];
        public float[] Age = [], Life = [], Depth = [];
        public int[] Order = [];
        public Vector2[] Uv = [];
        public Color32[] Colors = [];
        public int[] Triangles = [];
        public float Size;
    }

    private readonly List<Body> _bodies = new();
    private readonly List<Emitter> _emitters = new();
    private readonly Vector3 _camPos, _camRight, _camUp, _camForward;
    /// <summary>
    /// Sort key and owner of each draw, at matching indices; AddDraw grows both together.
    /// </summary>
    private long[] _drawKeys = new long[64];
    private int[] _drawIndex = new int[64];
    private float _time;
    public int Quads;

    private readonly float _dt;

    /// <param name="dt">Seconds per frame.</param>
    public BareBodies(EngineHost host, float dt)
    {
        _dt = dt;
        var world = RenderWorld.For(host);
        foreach (var r in world.Renderers)
        {
            if (r is SkeletonAnimation { Skeleton: { } s } sa)
            {
                // Takes the clip now playing on track 0, or the skeleton's first clip when that
                // track is empty.
                var clip = sa.State?.GetCurrent(0)?.Animation ?? s.Data.Animations[0];
                var t = sa.Transform;
                // A new Skeleton over the same data gives this loop its own bones, so posing here
                // does not disturb the framework's body.
                _bodies.Add(new Body { Skeleton = new Skeleton(s.Data), Clip = clip, Position = t.Position, Rotation = t.Rotation, Scale = t.LossyScale });
            }
            else if (r.GetComponent<ParticleSystem>() is { } ps)
            {
                // At least one particle, so an emitter caught with none alive still costs
                // something. Seeding with the count makes the start values repeatable.
                int n = Math.Max(1, ps.ParticleCount);
                var rng = new Random(n);
                var e = new Emitter
                {
                    Position = new Vector3[n], Velocity = new Vector3[n], Age = new float[n], Life = new float[n], Depth = new float[n], Order = new int[n],
                    Vertices = new Vector3[n * 4], Uv = new Vector2[n * 4], Colors = new Color32[n * 4], Triangles = new int[n * 6], Size = ps.m_StartSize,
                };
                var origin = r.Transform.Position;
                for (int i = 0; i < n; i++)
                {
                    int o = i * 4;
                    // Two triangles per quad sharing the corners o and o + 2; particle 1 gets 4,
                    // 5, 6 and 4, 6, 7.
                    e.Triangles[i * 6] = o; e.Triangles[i * 6 + 1] = o + 1; e.Triangles[i * 6 + 2] = o + 2;
                    e.Triangles[i * 6 + 3] = o; e.Triangles[i * 6 + 4] = o + 2; e.Triangles[i * 6 + 5] = o + 3;
                    e.Position[i] = origin;
                    e.Velocity[i] = new Vector3((float)rng.NextDouble() - 0.5f, 1, (float)rng.NextDouble() - 0.5f) * ps.m_StartSpeed;
                    // The lower bound keeps the division by Life in Particles away from zero.
                    e.Life[i] = Math.Max(0.1f, ps.m_StartLifetime);
                    // Random start ages spread the particles over their lifetime, so they do not
                    // all fade in step.
                    e.Age[i] = (float)rng.NextDouble() * e.Life[i];
                }
                _emitters.Add(e);
            }
        }
        var cam = Camera.Main!.Transform;
        _camPos = cam.Position;
        _camRight = cam.Right;
        _camUp = cam.Up;
        _camForward = cam.Forward;
    }

    public int Bodies => _bodies.Count;
    public int Emitters => _emitters.Count;

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    public double Round()
    {
        var times = new double[120];
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        // Same frame count and same median as the framework's round, so the two numbers can be
        // compared directly.
        return times[times.Length / 2];
    }

    private void Frame()
    {
        _time += _dt;
        int quads = 0, draws = 0;
        for (int b = 0; b < _bodies.Count; b++)
        {
            var body = _bodies[b];
            var s = body.Skeleton;
            // Clears the pose of the frame before, so bones and slots the clip does not touch do
            // not keep old values. World transforms follow only after the clip is applied, since
            // they are computed from the posed bones.
            s.SetBonesToSetupPose();
            // Loops the clip: at 2.5 s a 1 s clip is at 0.5. A clip without duration is held at 0,
            // because the remainder by zero would be NaN.
            body.Clip.Apply(s, body.Clip.Duration > 0 ? _time % body.Clip.Duration : 0);
            s.UpdateWorldTransform();
            body.World = Matrix4x4.CreateScale(body.Scale) * Matrix4x4.CreateFromQuaternion(body.Rotation) * Matrix4x4.CreateTranslation(body.Position);
            // The squared distance sorts the same way as the distance and saves the root.
            float distance = Vector3.DistanceSquared(_camPos, body.World.Translation);
            var order = s.DrawOrder;
            int q = 0;
            Texture2D? page = null;
            // Starting from the infinities lets the first corner replace both bounds.
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (int k = 0; k < order.Count; k++)
            {
                var slot = order[k];
                if (slot.Attachment is not RegionAttachment ra) continue;
                // Doubles when the next quad would not fit: with 16 entries the fifth quad needs
                // 20, so the arrays go to 32.
                if ((q + 1) * 4 > body.Vertices.Length)
                {
                    Array.Resize(ref body.Vertices, body.Vertices.Length * 2);
                    Array.Resize(ref body.Uv, body.Uv.Length * 2);
                    Array.Resize(ref body.Colors, body.Colors.Length * 2);
                }
                // A draw ends where the texture changes, not once per texture: quads on pages A,
                // A, B, A make three draws. Order within the body has to be kept, so the runs
                // cannot be merged.
                if (ra.Region.Texture != page)
                {
                    page = ra.Region.Texture;
                    AddDraw(draws++, page.GetHashCode(), distance, b);
                }
                var c = ra.Corners;
                var bone = slot.Bone;
                var col = (Color32)(s.Color * slot.Color * ra.Color);
                // The depth step counts quads over all bodies and does not restart per body; quad
                // 100 of the frame lies at -0.2.
                float z = -quads * 0.002f;
                for (int j = 0; j < 4; j++)
                {
                    var p = bone.LocalToWorld(c[j]);
                    var v = new Vector3(p.X, p.Y, z);
                    body.Vertices[q * 4 + j] = v;
                    body.Colors[q * 4 + j] = col;
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
                var uv = ra.Region.Uv;
                // Uv holds two opposite corners as (X, Y) and (Z, W). The four are written in the
                // order that pairs with Corners above.
                body.Uv[q * 4] = new Vector2(uv.X, uv.Y);
                body.Uv[q * 4 + 1] = new Vector2(uv.X, uv.W);
                body.Uv[q * 4 + 2] = new Vector2(uv.Z, uv.W);
                body.Uv[q * 4 + 3] = new Vector2(uv.Z, uv.Y);
                q++;
                quads++;
            }
            body.Min = min;
            body.Max = max;
            // Indices depend only on the quad number, so they are rebuilt only when more quads
            // appear than before; a longer array still serves fewer quads.
            if (body.Triangles.Length < q * 6)
            {
                body.Triangles = new int[q * 6];
                for (int t = 0; t < q; t++)
                {
                    int o = t * 4;
                    body.Triangles[t * 6] = o; body.Triangles[t * 6 + 1] = o + 1; body.Triangles[t * 6 + 2] = o + 2;
                    body.Triangles[t * 6 + 3] = o; body.Triangles[t * 6 + 4] = o + 2; body.Triangles[t * 6 + 5] = o + 3;
                }
            }
        }
        for (int i = 0; i < _emitters.Count; i++)
        {
            quads += Particles(_emitters[i]);
            // Emitters share the material value -1 and distance 0, so they sort together. Their
            // owner numbers start after the last body, which keeps the two kinds apart.
            AddDraw(draws++, -1, 0, _bodies.Count + i);
        }
        // Sorts only this frame's entries; those behind them may be left from a frame with more
        // draws.
        Array.Sort(_drawKeys, _drawIndex, 0, draws);
        Quads = quads;
    }

    private void AddDraw(int at, int material, float distance, int owner)
    {
        // Growth is tested by equality, so callers must pass consecutive positions starting at 0.
        if (at == _drawKeys.Length)
        {
            Array.Resize(ref _drawKeys, at * 2);
            Array.Resize(ref _drawIndex, at * 2);
        }
        // Material in the upper half, distance in the lower, so one comparison sorts by both. The
        // bits of non-negative floats rise with their value: 1.0 is 0x3F800000 and 4.0 is
        // 0x40800000. The uint cast keeps the lower half from spreading into the material.
        _drawKeys[at] = ((long)material << 32) | (uint)BitConverter.SingleToInt32Bits(distance);
        _drawIndex[at] = owner;
    }

    // Moves the particles, then writes them back to front as quads facing the camera.
    private int Particles(Emitter e)
    {
        int n = e.Position.Length;
        for (int i = 0; i < n; i++)
        {
            e.Age[i] += _dt;
            // Only the age starts over; the position runs on. One subtraction is enough while a
            // frame is shorter than the lifetime.
            if (e.Age[i] >= e.Life[i]) e.Age[i] -= e.Life[i];
            e.Position[i] += e.Velocity[i] * _dt;
            // Negated so that the ascending sort puts the farthest first: a particle 10 ahead gets
            // -10 and comes before one 2 ahead with -2.
            e.Depth[i] = -Vector3.Dot(e.Position[i] - _camPos, _camForward);
            // The sort below shuffles Order along with Depth, so it is filled afresh each frame.
            e.Order[i] = i;
        }
        Array.Sort(e.Depth, e.Order);
        var right = _camRight * (e.Size * 0.5f);
        var up = _camUp * (e.Size * 0.5f);
        for (int k = 0; k < n; k++)
        {
            int i = e.Order[k];
            var p = e.Position[i];
            // Runs from 1 at birth towards 0: age 0.5 of a life of 2 gives 0.75. The wrap above
            // keeps the age below the lifetime.
            float fade = 1 - e.Age[i] / e.Life[i];
            var col = (Color32)new Color(1, 1, 1, fade);
            e.Vertices[k * 4] = p - right - up;
            e.Vertices[k * 4 + 1] = p - right + up;
            e.Vertices[k * 4 + 2] = p + right + up;
            e.Vertices[k * 4 + 3] = p + right - up;
            e.Uv[k * 4] = new Vector2(0, 0);
            e.Uv[k * 4 + 1] = new Vector2(0, 1);
            e.Uv[k * 4 + 2] = new Vector2(1, 1);
            e.Uv[k * 4 + 3] = new Vector2(1, 0);
            for (int j = 0; j < 4; j++) e.Colors[k * 4 + j] = col;
        }
        return n;
    }
}
