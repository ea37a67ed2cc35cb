/*
 * Checks that instantiating an entity with a particle system copies its settings but not its live
 * particles. Configured sets up one burst of 30, and the tests copy it from a template and from a
 * running emitter, then advance the host's frames to let the copies emit.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.Tests.Rendering;

public class ParticleCopyTests
{
    /// <summary>
    /// With no steady rate, the burst is the only source of particles, and the 5 second lifetime
    /// keeps them alive through the few frames run. World space makes particle positions comparable
    /// with the place where each copy was put.
    /// </summary>
    private static ParticleSystem Configured(Entity e)
    {
        var ps = e.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        ps.duration = 1f;
        ps.loop = true;
        ps.bursts = [new ParticleBurst(0f, 30)];
        ps.startLifetimeMin = ps.startLifetimeMax = 5f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        return ps;
    }

    [Fact]
    public void A_copy_of_a_configured_template_emits_from_its_first_frame_with_its_own_pool()
    {
        using var host = new HeadlessHost();
        var template = Entity.CreateTemplate("Sparks");
        Configured(template);

        var a = Entity.Instantiate(template, new Vector3(0f, 20f, 0f), Quaternion.Identity).GetComponent<ParticleSystem>()!;
        var b = Entity.Instantiate(template, new Vector3(50f, 20f, 0f), Quaternion.Identity).GetComponent<ParticleSystem>()!;
        host.RunFrames(3);

        Assert.True(a.isPlaying);
        Assert.Equal(30, a.particleCount);
        Assert.Equal(30, b.particleCount);
        // Each copy's particles are its own: they were born around its own position.
        Assert.All(a.particles.ToArray(), p => Assert.InRange(p.position.X, -5f, 5f));
        Assert.All(b.particles.ToArray(), p => Assert.InRange(p.position.X, 45f, 55f));
        Assert.Equal(30, a.bursts[0].count);
        // The burst list must be a separate object, or editing one copy's bursts would change the
        // template.
        Assert.NotSame(template.GetComponent<ParticleSystem>()!.bursts, a.bursts);
    }

    [Fact]
    public void A_copy_of_a_live_emitter_starts_empty_and_leaves_the_original_running()
    {
        using var host = new HeadlessHost();
        var source = Configured(new Entity("Sparks"));
        host.RunFrames(2);
        Assert.Equal(30, source.particleCount);

        var copy = Entity.Instantiate(source.entity).GetComponent<ParticleSystem>()!;
        // Checked before another frame runs: the original's 30 live particles must not come along
        // with its settings.
        Assert.Equal(0, copy.particleCount);
        host.RunFrames(2);

        Assert.Equal(30, source.particleCount);
        Assert.Equal(30, copy.particleCount);
        copy.Clear();
        Assert.Equal(30, source.particleCount);
    }
}
