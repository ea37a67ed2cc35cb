using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// Sets up the fireworks' particle system on the live entity when it is created: the emitter keeps its
/// particle pool out of copies, so it is made on the copy rather than carried in the template.
/// </summary>
public sealed class FireworksShow : Component
{
    protected override void Awake()
    {
        var p = entity.GetComponent<ParticleSystem>() ?? entity.AddComponent<ParticleSystem>();
        p.duration = 2.4f;
        p.loop = true;
        p.rateOverTime = 0f;
        p.bursts = [new ParticleBurst(0f, 120), new ParticleBurst(0.8f, 90), new ParticleBurst(1.6f, 110)];
        p.shape = ParticleShape.Sphere;
        p.shapeRadius = 1.5f;
        p.startLifetimeMin = 1.2f;
        p.startLifetimeMax = 2.2f;
        p.startSpeedMin = 6f;
        p.startSpeedMax = 14f;
        p.startSizeMin = 0.25f;
        p.startSizeMax = 0.5f;
        p.gravity = new Vector3(0f, -4f, 0f);
        p.damping = 0.6f;
        p.simulationSpace = ParticleSimulationSpace.World;
        p.startColor = new Gradient(
            new GradientKey(0f, new Color(2.2f, 0.6f, 0.5f)),
            new GradientKey(0.35f, new Color(2.2f, 1.8f, 0.5f)),
            new GradientKey(0.7f, new Color(0.5f, 1.6f, 2.4f)),
            new GradientKey(1f, new Color(1.8f, 0.6f, 2.2f)));
        p.sizeAtDeath = 0.2f;
        p.maxParticles = 1200;
    }
}
