/*
 * Checks particle emission, ageing, motion and allocation with fixed frame lengths, so that counts
 * and ages can be worked out beforehand. Two tests advance the emitter through the host's frames,
 * which apply Time.TimeScale; the allocation test calls Simulate itself, so that only the
 * emitter's work is measured.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Rendering;

public sealed class ParticleEmitterTests
{
    private static ParticleEmitter MakeEmitter(float rate, float lifetime)
    {
        var emitter = new SceneObject("sawdust").AddComponent<ParticleEmitter>();
        emitter.EmissionRate = rate;
        emitter.Lifetime = lifetime;
        return emitter;
    }

    [Fact]
    public void EmissionAndAgeingRunOnGameTimeAndStopLetsParticlesDieOut()
    {
        // An eighth of a second is exact in binary, so 8 × 0.125 gives one whole particle a frame
        // and a lifetime is exactly four frames.
        using var host = new HeadlessHost(fixedDelta: 0.125f);
        var emitter = MakeEmitter(rate: 8f, lifetime: 0.5f);
        emitter.Play();

        host.Step(); // one particle a frame
        Assert.Equal(1, emitter.ParticleCount);
        host.Step(3);
        Assert.Equal(4, emitter.ParticleCount);
        host.Step(3); // the oldest die as new ones come: rate × lifetime live at any time
        Assert.Equal(4, emitter.ParticleCount);

        emitter.Stop(clear: true);
        Assert.Equal(0, emitter.ParticleCount);
        Time.TimeScale = 0.5f; // half a particle a frame, ageing half as fast
        emitter.Play();
        host.Step(4);
        // Each frame is 0.0625 s of game time, so particles come on frames 2 and 4, and the first
        // has aged two frames. Sorting keeps the check free of the pool's order.
        Assert.Equal([0.125f, 0f], emitter.Particles.ToArray().Select(p => p.Age).Order().Reverse());

        Time.TimeScale = 0f;
        var frozen = emitter.Particles.ToArray();
        host.Step(10);
        Assert.Equal(frozen, emitter.Particles.ToArray());

        Time.TimeScale = 0.5f;
        // Without clear, emission ends but the live particles go on ageing.
        emitter.Stop();
        Assert.False(emitter.IsPlaying);
        // Six frames add 0.375 s: the ages become 0.5, which is dead, and 0.375. Two more frames
        // end the second.
        host.Step(6); // the older one reaches its half second of game time
        Assert.Equal(1, emitter.ParticleCount);
        Assert.True(emitter.IsAlive);
        host.Step(2);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive);
    }

    [Fact]
    public void ParticlesFlyWithinTheConeFallWithGravityAndNeverOutgrowThePool()
    {
        using var host = new HeadlessHost(fixedDelta: 0.1f);
        // With rate 0 only Emit makes particles, and none reaches 10 s during the test.
        var emitter = MakeEmitter(rate: 0f, lifetime: 10f);
        emitter.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f); // forward turned to +y
        emitter.Transform.Position = new Vector3(1f, 2f, 3f);
        emitter.StartSpeed = 5f;
        emitter.ConeAngle = 30f;
        emitter.GravityModifier = 1f;
        emitter.MaxParticles = 50;

        // Emit returns how many it really made, here the 50 that fit.
        Assert.Equal(50, emitter.Emit(80));
        Assert.Equal(0, emitter.Emit(1));
        foreach (var particle in emitter.Particles)
        {
            Assert.Equal(new Vector3(1f, 2f, 3f), particle.Position);
            var angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(particle.Velocity), Vector3.UnitY)) * 180f / MathF.PI;
            // The extra 0.01° allows for rounding in the arc cosine.
            Assert.InRange(angle, 0f, 30.01f);
            Assert.Equal(5f, particle.Velocity.Length(), 4);
        }

        var start = emitter.Particles[0];
        host.Step(2);
        // Gravity changes only Y, so the untouched X and Z velocities identify the particle
        // wherever it now sits in the pool.
        var moved = emitter.Particles.ToArray().Single(p => p.Velocity.X == start.Velocity.X && p.Velocity.Z == start.Velocity.Z);
        // Velocity first, then position, each frame: v1 = v0 − 0.981, p1 = p0 + 0.1·v1, and so on.
        Assert.Equal(start.Velocity.Y - 2f * 0.981f, moved.Velocity.Y, 4);
        // The two frames' velocities, v0 − 0.981 and v0 − 1.962, add up to 2·v0 − 3·0.981.
        Assert.Equal(start.Position.Y + 0.1f * (2f * start.Velocity.Y - 3f * 0.981f), moved.Position.Y, 4);
    }

    [Fact]
    public void SteadyPlayAllocatesNothing()
    {
        using var host = new HeadlessHost(fixedDelta: 1f / 60f);
        var emitter = MakeEmitter(rate: 300f, lifetime: 0.4f);
        emitter.EndColor = Color.Clear;
        emitter.Shape = ParticleShape.Sphere;
        emitter.Radius = 0.2f;
        emitter.Play();
        // One second of warm-up outlasts the 0.4 s lifetime, so the count is steady before
        // allocation is measured.
        for (var i = 0; i < 60; i++)
        {
            emitter.Simulate(1f / 60f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            emitter.Simulate(1f / 60f);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Rate × lifetime is 300 × 0.4 = 120, with room for rounding at frame edges.
        Assert.InRange(emitter.ParticleCount, 115, 125);
    }
}
