using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// The player's look in motion, on the visual child of the body: it stretches as it takes off, squashes as it
/// lands (harder landings squash more) and springs back; above Regular speed two short tracers run back from its
/// lower corners. It only reads the body: the body's transform, collider and path are never touched, so a run
/// plays out the same with or without it.
/// </summary>
public sealed class BodyFeel : Component
{
    public Player? player;
    public Rigidbody? body;
    public LineRenderer? leftTrail;
    public LineRenderer? rightTrail;

    /// <summary>Half the visual's height: the base stays on the floor while the visual squashes.</summary>
    public float halfHeight = 0.4f;

    /// <summary>Half the visual's width: the tracers leave from its lower corners.</summary>
    public float halfWidth = 0.4f;

    // A soft spring that overshoots once: a bounce you notice without it wobbling like jelly.
    public const float Stiffness = 260f;
    public const float Damping = 14f;
    public const float TakeOffKick = 4.5f;
    public const float LandingKickPerSpeed = 0.45f;
    public const float MaxLandingKick = 6f;
    public const float TrailSeconds = 0.22f;

    /// <summary>The stretch along the jump axis: 0 at rest, above 0 stretched, below 0 squashed.</summary>
    public float stretch { get; private set; }

    private float stretchSpeed;
    private float lastRise;
    private readonly List<(float time, Vector3 position)> samples = [];
    private Vector3 lastPosition;
    private Color trailColour = Color.white;
    private int trailTheme = -1;


    protected override void LateUpdate()
    {
        if (player is null || body is null)
        {
            return;
        }
        var down = player.jumpAxis.LengthSquared() > 0f ? Vector3.Normalize(player.jumpAxis) : -Vector3.UnitY;
        var rise = Vector3.Dot(body.velocity, -down);
        Kick(lastRise, rise);
        lastRise = rise;
        Spring(Time.deltaTime);
        Shape(down);
        Trail(down);
    }

    /// <summary>A take-off stretches the visual; a landing squashes it in proportion to the speed it came down at.</summary>
    private void Kick(float before, float now)
    {
        if (before < 1.5f && now > 2.5f)
        {
            stretchSpeed += TakeOffKick;
        }
        else if (before < -2.5f && now > -1f)
        {
            stretchSpeed -= MathF.Min(MaxLandingKick, -before * LandingKickPerSpeed);
        }
    }

    // Stepped in small pieces: a long frame (a hitch, a slow machine) must not throw the spring off.
    private void Spring(float dt)
    {
        while (dt > 0f)
        {
            var h = MathF.Min(dt, 1f / 120f);
            stretchSpeed += (-Stiffness * stretch - Damping * stretchSpeed) * h;
            stretch += stretchSpeed * h;
            dt -= h;
        }
        stretch = Math.Clamp(stretch, -0.4f, 0.45f);
    }

    private void Shape(Vector3 down)
    {
        var along = 1f + stretch;
        // The volume stays about the same: taller is thinner, flatter is wider.
        var across = 1f / MathF.Sqrt(along);
        var upright = MathF.Abs(down.Y) >= 0.5f;
        transform.localScale = upright ? new Vector3(across, along, across) : new Vector3(along, across, across);
        transform.localPosition = down * (halfHeight * (1f - along));
    }

    private void Trail(Vector3 down)
    {
        var now = Time.time;
        var position = player!.transform.position;
        // A retry puts the body back at the start: a tracer across the whole lane would be a line from nowhere.
        if (Vector3.DistanceSquared(position, lastPosition) > 25f)
        {
            samples.Clear();
        }
        lastPosition = position;
        var running = player is { isDead: false, isCompleted: false };
        var strength = running
            ? GameSettingsUpdater.SpeedLineStrength(Player.VelocityOf(player.currentSpeedIndex), Player.VelocityOf((int)Speed.Regular), Player.VelocityOf((int)Speed.Fast))
            : 0f;
        if (strength > 0f)
        {
            samples.Add((now, position));
        }
        samples.RemoveAll(s => now - s.time > TrailSeconds);
        UpdateColour();
        var width = 0.07f + 0.03f * MathF.Min(strength, 2f);
        var alpha = MathF.Min(1f, 0.45f + 0.2f * strength);
        var side = Vector3.Normalize(Vector3.Cross(down, Vector3.UnitZ));
        foreach (var (line, x) in new[] { (leftTrail, -1f), (rightTrail, 1f) })
        {
            if (line is null)
            {
                continue;
            }
            line.positions.Clear();
            var offset = down * (halfHeight - 0.04f) + side * (x * halfWidth * 0.85f);
            for (var i = samples.Count - 1; i >= 0; i--)
            {
                line.positions.Add(samples[i].position + offset);
            }
            line.startWidth = width;
            line.endWidth = 0f;
            line.startColor = trailColour.WithAlpha(alpha);
            line.endColor = trailColour.WithAlpha(0f);
        }
    }

    // The tracers take the theme's own speed-line colour, so they belong to the sky they are drawn against.
    private void UpdateColour()
    {
        var id = GlobalManager.CurrentThemeID;
        if (id == trailTheme)
        {
            return;
        }
        trailTheme = id;
        if (GlobalManager.FindTheme(id) is { } theme)
        {
            // The day themes' streaks are near white: on a pale floor the tracers take the deeper end, as paint.
            trailColour = SkyAwareParticles.IsLightSky(theme)
                ? SkyAwareParticles.OnLightSky(theme.warpSpeedParticleColourGradient.Evaluate(1f)) * 0.8f
                : theme.warpSpeedParticleColourGradient.Evaluate(0.5f);
            trailColour = trailColour.WithAlpha(1f);
        }
    }
}
