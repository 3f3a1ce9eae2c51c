/*
 * Checks particle emission and the billboard mesh built from it, using emitters that add nothing
 * by themselves until a test calls Emit or sets a burst. The tests change fields or move the
 * emitter, step the host, then read the particles, the built vertices or the draws of the camera's
 * pass. Particle speed is zero, so a position changes only if the emitter's movement wrongly
 * carries it along.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class WorldParticleTests
{
    private static (ParticleSystem, ParticleBillboardRenderer) Emitter(string name, Vector3 at)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        // Kept inactive while the fields are set, so the components become active with their final
        // values.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.m_EmissionRate = 0;
        ps.m_StartSpeed = 0;
        ps.m_StartSize = 1;
        ps.m_StartLifetime = 10;
        var r = go.AddComponent<ParticleBillboardRenderer>();
        go.SetActive(true);
        return (ps, r);
    }

    [Fact]
    public void Billboards_face_the_camera_and_are_sorted_back_to_front_in_world_space()
    {
        using var host = new EngineHost();
        // Looking along +x: its right is −z, its up +y.
        var cam = SceneKit.MakeCamera(new Vector3(-10, 0, 0), new Vector3(0, 90, 0));
        var (ps, r) = Emitter("Fx", Vector3.Zero);
        ps.m_WorldSpace = true;
        ps.Emit(1);
        ps.Transform.Position = new Vector3(5, 0, 0);
        ps.Emit(1);
        // Moved once more after both emissions: world-space particles must stay at x = 0 and x = 5
        // and not follow to 2.
        ps.Transform.Position = new Vector3(2, 0, 0);
        host.Step(0.01f);
        Assert.Equal(2, r.QuadCount);
        // Each quad has four vertices, so the second starts at index 4; the mean of two opposite
        // corners is the quad's centre.
        var v = r.BuiltMesh.Vertices;
        // The far particle (x 5) first; the near one (x 0) last; both stay where they were emitted.
        Assert.Equal(5f, (v[0].X + v[2].X) / 2, 4);
        Assert.Equal(0f, (v[4].X + v[6].X) / 2, 4);
        var diagonal = v[2] - v[0];
        Assert.Equal(0f, Vector3.Dot(diagonal, cam.Transform.Forward), 4);
        // At size 1 the diagonal is one unit right plus one unit up, which holds only if the quad
        // faces the camera.
        Assert.Equal(cam.Transform.Right + cam.Transform.Up, diagonal, new Vector3Comparer(1e-4f));

        var draw = Assert.Single(RenderWorld.For(host).Passes[0].Draws);
        Assert.True(draw.Quads);
        // The vertices are already in world space, so an object matrix would move them twice.
        Assert.Equal(Matrix4x4.Identity, draw.Matrix);
        Assert.Equal(BlendMode.Alpha, draw.Material!.Blend);
        r.m_Blend = BlendMode.Additive;
        host.Step(0.01f);
        Assert.Equal(BlendMode.Additive, RenderWorld.For(host).Passes[0].Draws[0].Material!.Blend);
    }

    [Fact]
    public void Bursts_ranges_colour_over_life_and_simulation_speed()
    {
        using var host = new EngineHost();
        var (a, _) = Emitter("A", Vector3.Zero);
        var (b, _) = Emitter("B", Vector3.Zero);
        foreach (var ps in new[] { a, b })
        {
            ps.m_BurstCount = 5;
            ps.m_Duration = 1;
            ps.m_StartSize = 1; ps.m_StartSizeMax = 2;
            ps.m_StartLifetime = 2; ps.m_StartLifetimeMax = 3;
            ps.m_EndColor = new Color(1, 1, 1, 0);
        }
        host.Step(0.1f);
        Assert.Equal(5, a.ParticleCount);
        // Both systems are set up alike and must draw the same sizes, so the random values are
        // repeatable for each system.
        Assert.Equal(a.Particles.ToArray().Select(p => p.StartSize), b.Particles.ToArray().Select(p => p.StartSize));
        Assert.All(a.Particles.ToArray(), p => Assert.InRange(p.StartSize, 1f, 2f));
        Assert.True(a.Particles.ToArray().Select(p => p.StartSize).Distinct().Count() > 1);
        host.Step(0.1f, 10);   // 1.1 s: the second cycle's burst
        // The first five live at least 2 seconds, so they are still there when the second five
        // arrive.
        Assert.Equal(10, a.ParticleCount);
        var p0 = a.Particles[0];
        // Alpha falls in a straight line to zero: halfway through a life it is about 127.5, with 2
        // allowed for rounding.
        Assert.InRange(p0.Color.A, 255 * (1 - p0.Age / p0.Lifetime) - 2, 255 * (1 - p0.Age / p0.Lifetime) + 2);

        a.SimulationSpeed = 0;
        var ages = a.Particles.ToArray().Select(p => p.Age).ToArray();
        host.Step(0.5f, 2);
        Assert.Equal(ages, a.Particles.ToArray().Select(p => p.Age));
        b.SimulationSpeed = 2;
        float before = b.Time;
        host.Step(0.25f);
        // A quarter second at double speed advances the clock by 0.5, wrapping at the duration of
        // 1: from 0.8 it would reach 0.3.
        Assert.Equal((before + 0.5f) % 1f, b.Time, 1);
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code; a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
