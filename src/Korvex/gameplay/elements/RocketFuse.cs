using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// Ends a rocket: it bursts on the first thing it hits, once it has flown past its target (a homing rocket
/// would otherwise turn round and run the player down from behind, where it cannot be seen), or when its fuel
/// runs out.
/// </summary>
public sealed class RocketFuse : Component
{
    public float lifetime = 8f;
    public Entity? explosion;

    [NonCopied] private float age;
    [NonCopied] private Rocket? rocket;

    protected override void Awake() => rocket = GetComponent<Rocket>();

    protected override void FixedUpdate()
    {
        age += Time.deltaTime;
        var passed = rocket?.target is { IsAlive: true } t && transform.position.Z < t.transform.position.Z - 3f;
        if (age >= lifetime || passed)
        {
            Burst();
        }
    }

    protected override void OnCollisionEnter(Collision collision) => Burst();

    public void Burst()
    {
        if (!IsAlive || !entity.IsAlive)
        {
            return;
        }
        if (explosion is not null && entity.transform.parent is { } parent)
        {
            var blast = Entity.Instantiate(explosion, transform.position, System.Numerics.Quaternion.Identity, parent);
            Entity.Destroy(blast, 2f);
        }
        enabled = false;
        Entity.Destroy(entity);
    }
}
