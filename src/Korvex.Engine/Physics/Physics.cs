using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

/// <summary>The running world's physics: gravity, automatic simulation, raycasts and the layer matrix.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public static readonly LayerMask DefaultRaycastLayers = new(~(1 << Layers.IgnoreRaycast));

    private static PhysicsSystem world => EngineRuntime.Current.GetSystem<PhysicsSystem>();

    /// <summary>The world's gravity; (0, −9.81, 0) in a new world.</summary>
    public static Vector3 gravity
    {
        get => world.gravity;
        set => world.gravity = value;
    }

    /// <summary>When false, fixed steps do not step the world; call <see cref="Simulate"/> to step it.</summary>
    public static bool autoSimulation
    {
        get => world.autoSimulation;
        set => world.autoSimulation = value;
    }

    /// <summary>Whether raycasts hit trigger volumes by default (true).</summary>
    public static bool queriesHitTriggers
    {
        get => world.queriesHitTriggers;
        set => world.queriesHitTriggers = value;
    }

    /// <summary>Steps the world by <paramref name="step"/> seconds, with its collision and trigger calls.</summary>
    public static void Simulate(float step) => world.Simulate(step);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit)
        => world.Raycast(origin, direction, out hit, float.PositiveInfinity, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
        => world.Raycast(origin, direction, out hit, maxDistance, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal);

    /// <summary>The nearest collider on a layer of <paramref name="layerMask"/> that the ray meets within <paramref name="maxDistance"/>; colliders the ray starts inside are not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => world.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Lets <paramref name="entity"/> leave the world (switched off) and come back solving its contacts exactly
    /// as if it had never left: its body and shapes keep the numbers that order the contacts.
    /// </summary>
    public static void KeepNumbers(Entity entity) => world.KeepNumbers(entity);

    /// <summary>Stops (or restores) contacts between colliders on two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => world.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => world.GetIgnoreLayerCollision(layer1, layer2);
}
