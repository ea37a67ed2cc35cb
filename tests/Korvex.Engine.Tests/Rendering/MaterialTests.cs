/*
 * Checks that materials, shader keywords and particle systems keep the state they should. Shader
 * keywords live in static state, so the keyword test resets them before it looks. The other two
 * tests each run inside their own HeadlessHost, which is created before the entities and disposed
 * after the asserts.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_renderer_writes_to_its_own_copy_and_leaves_the_shared_material_alone()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Lit);
        shared.SetFloat("Opacity", 1f);
        shared.EnableKeyword("CLOSE_FADE_ON");
        var a = new Entity("A").AddComponent<MeshRenderer>();
        var b = new Entity("B").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // Reading material gives the renderer a private copy, and sharedMaterial on that renderer
        // then returns the copy as well. That is why a.sharedMaterial reads 0.25 below while
        // shared still holds 1.
        a.material!.SetFloat("Opacity", 0.25f);
        a.material.DisableKeyword("CLOSE_FADE_ON");

        Assert.Equal(1f, shared.GetFloat("Opacity"));
        Assert.True(shared.IsKeywordEnabled("CLOSE_FADE_ON"));
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(0.25f, a.sharedMaterial!.GetFloat("Opacity"));
        Assert.Same(a.material, a.material);
        Assert.True(a.sharedMaterial.isTransparent);

        var copy = Entity.Instantiate(a.entity).GetComponent<MeshRenderer>()!;
        copy.material!.SetFloat("Opacity", 0.9f);
        Assert.Equal(0.25f, a.sharedMaterial.GetFloat("Opacity"));
    }

    [Fact]
    public void Global_keywords_are_separate_from_a_materials_own()
    {
        Shader.ResetGlobalKeywords();
        var m = new Material(Shader.Lit);
        Shader.EnableKeyword("VERTEX_DISPLACEMENT_ON");
        Assert.True(Shader.IsKeywordEnabled("VERTEX_DISPLACEMENT_ON"));
        Assert.False(m.IsKeywordEnabled("VERTEX_DISPLACEMENT_ON"));
        Shader.DisableKeyword("VERTEX_DISPLACEMENT_ON");
        Assert.False(Shader.IsKeywordEnabled("VERTEX_DISPLACEMENT_ON"));
    }

    [Fact]
    public void Particles_burst_fade_and_die()
    {
        using var host = new HeadlessHost();
        var ps = new Entity("Sparks").AddComponent<ParticleSystem>();
        ps.SetSeed(1);
        ps.rateOverTime = 0f;
        ps.loop = false;
        ps.duration = 1f;
        ps.bursts.Add(new ParticleBurst(0f, 40));
        ps.startLifetimeMin = ps.startLifetimeMax = 0.5f;
        ps.colorOverLifetime = Gradient.Between(Color.white, Color.white.WithAlpha(0f));
        ps.Simulate(0.1f);
        Assert.Equal(40, ps.particleCount);
        // The alpha near 0.5 fits an age of 0.25 out of a 0.5 lifetime, so the particles do not
        // age during the step that emits them.
        ps.Simulate(0.25f);
        Assert.Equal(40, ps.particleCount);
        Assert.InRange(ps.ColorOf(ps.particles[0]).a, 0.45f, 0.55f);
        // This takes the age to 0.55, past the 0.5 lifetime. With looping off and no steady rate,
        // nothing replaces the dead particles.
        ps.Simulate(0.3f);
        Assert.Equal(0, ps.particleCount);
    }
}
