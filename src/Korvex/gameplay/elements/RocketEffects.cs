using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// Sets up a rocket's exhaust or blast on the live entity when it is created (particle pools are not carried
/// in templates): a long flame trail that shows where a rocket comes from, or one bright burst.
/// </summary>
public sealed class RocketEffects : Component
{
    public bool blast;

    protected override void Awake()
    {
        var p = entity.GetComponent<ParticleSystem>() ?? entity.AddComponent<ParticleSystem>();
        p.simulationSpace = ParticleSimulationSpace.World;
        if (blast)
        {
            p.loop = false;
            p.duration = 1f;
            p.rateOverTime = 0f;
            p.bursts = [new ParticleBurst(0f, 90)];
            p.shape = ParticleShape.Sphere;
            p.shapeRadius = 0.4f;
            p.startLifetimeMin = 0.4f;
            p.startLifetimeMax = 0.9f;
            p.startSpeedMin = 4f;
            p.startSpeedMax = 10f;
            p.startSizeMin = 0.3f;
            p.startSizeMax = 0.6f;
            p.damping = 0.5f;
            p.startColor = Gradient.Between(SkyAwareParticles.AsGlow(new Color(2.4f, 1.6f, 0.4f)), SkyAwareParticles.AsGlow(new Color(2.4f, 0.4f, 0.2f)));
            p.sizeAtDeath = 0.1f;
            return;
        }
        p.loop = true;
        p.rateOverTime = 70f;
        p.shape = ParticleShape.Cone;
        p.coneAngle = 8f;
        p.shapeRadius = 0.08f;
        p.startLifetimeMin = 0.35f;
        p.startLifetimeMax = 0.6f;
        p.startSpeedMin = 2f;
        p.startSpeedMax = 4f;
        p.startSizeMin = 0.25f;
        p.startSizeMax = 0.4f;
        p.sizeAtDeath = 1.8f;
        p.startColor = Gradient.Between(SkyAwareParticles.AsGlow(new Color(2.4f, 1.5f, 0.4f)), SkyAwareParticles.AsGlow(new Color(2.2f, 0.5f, 0.2f)));
        p.colorOverLifetime = Gradient.Between(Color.white, new Color(0.4f, 0.4f, 0.45f, 0f));
        p.maxParticles = 200;
    }
}
