namespace Korvex.Engine.Rendering;

/// <summary>Whether particles move with their emitter or stay where they were born.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles are attached to the emitter and follow it.</summary>
    Local = 0,
    World = 1,
}
