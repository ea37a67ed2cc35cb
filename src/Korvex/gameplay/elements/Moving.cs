/*
 * Moves a block along x by setting its body's velocity in physics steps while the player is in
 * range. Update and collisions only change the sign held in multiplier; FixedUpdate turns that
 * sign into velocity, so a reversal takes effect at the next active step. Without a live player
 * entity, FixedUpdate returns before it changes anything.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// A block that slides across the lane between x = −10 and x = 10 once the player comes near, fading in as it
/// wakes, and bounces off whatever it touches.
/// </summary>
public sealed class Moving : Component
{
    public Entity? player;
    public float speed = 15f;
    /// <summary>
    /// Direction along x; keep it at 1 or -1, since the limit checks compare against exactly those
    /// values.
    /// </summary>
    public int multiplier = 1;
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
    }

    protected override void Update()
    {
        var x = transform.position.X;
        // Testing the direction as well prevents repeated flips: at x = 10.3 with multiplier -1
        // the block is already heading back, so neither branch runs.
        if (x >= 10f && multiplier == 1)
        {
            multiplier = -1;
        }
        else if (x <= -10f && multiplier == -1)
        {
            multiplier = 1;
        }
    }

    protected override void FixedUpdate()
    {
        if (player is null || !player.IsAlive)
        {
            return;
        }
        doMovement = ApproachFade.IsActive(player.transform.position.Z, transform.position.Z, playerRangeBehind, playerRangeAhead);
        if (meshRenderer is not null)
        {
            meshRenderer.enabled = doMovement;
        }
        if (!doMovement)
        {
            return;
        }
        if (ApproachFade.Step(ref materialOpacity, opacityFadeInSpeed) is { } opacity)
        {
            meshRenderer?.material?.SetFloat("Opacity", opacity);
        }
        if (body is not null)
        {
            body.velocity = new Vector3(speed * multiplier, 0f, 0f);
        }
    }

    protected override void OnCollisionEnter(Collision collision) => multiplier = -multiplier;
}
