/*
 * Moves a block up and down while the player is near. Update turns the player's distance into
 * doMovement, and FixedUpdate acts on that flag by showing the block, fading it in and driving its
 * body. The direction lives in multiplier, which LateUpdate turns downward at the top and a
 * collision reverses.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// A block that rises to one above the level's highest block, falls until it hits something (the floor, a
/// block or the player) and rises again, once the player comes near.
/// </summary>
public sealed class Crushing : Component
{
    public Entity? player;
    public float speed = 15f;
    public int multiplier = 1;
    public float yValue = 50f;
    public float opacityFadeInSpeed = 0.05f;
    public float materialOpacity;
    public float playerRangeBehind = 25f;
    public float playerRangeAhead = 5f;
    public bool doMovement;

    [NonCopied] private Rigidbody? body;
    [NonCopied] private Renderer? meshRenderer;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        meshRenderer = GetComponent<Renderer>();
        if (body is not null)
        {
            body.useGravity = false;
            body.interpolation = RigidbodyInterpolation.Extrapolate;
        }
        // Replaces the field's initial 50: a highest point of 4 makes the block turn at 5.
        yValue = Generator.HighestPoint + 1;
    }

    protected override void Update()
    {
        if (player is not null && player.IsAlive)
        {
            // With the default ranges, a block at Z 100 is awake while the player is between about
            // 75 and 105.
            doMovement = ApproachFade.IsActive(player.transform.position.Z, transform.position.Z, playerRangeBehind, playerRangeAhead);
        }
    }

    protected override void FixedUpdate()
    {
        if (meshRenderer is not null)
        {
            meshRenderer.enabled = doMovement;
        }
        if (!doMovement)
        {
            return;
        }
        // Null once fully opaque, which ends the material writes; materialOpacity is not reset
        // here, so the fade does not replay on waking again.
        if (ApproachFade.Step(ref materialOpacity, opacityFadeInSpeed) is { } opacity)
        {
            meshRenderer?.material?.SetFloat("Opacity", opacity);
        }
        if (body is not null)
        {
            // Written anew on each awake step, so speed lost in a collision does not last.
            body.velocity = new Vector3(0f, speed * multiplier, 0f);
        }
    }

    protected override void LateUpdate()
    {
        if (transform.position.Y >= yValue && multiplier == 1)
        {
            multiplier = -1;
        }
    }

    /// <summary>
    /// Works both ways: a hit while rising sends the block down before it reaches yValue.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => multiplier = -multiplier;
}
