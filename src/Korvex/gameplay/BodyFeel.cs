using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// The player's look in motion, on the visual child of the body: it stretches as it takes off, squashes as it
/// lands (harder landings squash more) and springs back; two short tracers run back from its lower corners above
/// Regular speed and through every jump and fall until just after the landing. It only reads the body: the body's
/// transform, collider and path are never touched, so a run plays out the same with or without it.
/// </summary>
public sealed class BodyFeel : Component
{
    public Player? player;
    public Rigidbody? body;
    public LineRenderer? leftTrail;
    public LineRenderer? rightTrail;

    /// <summary>Wider, fainter ribbons under the tracers: a dark edge on a pale floor, a glow on a night one.</summary>
    public LineRenderer? leftHalo;
    public LineRenderer? rightHalo;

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
    public const float TrailSeconds = 0.26f;

    /// <summary>Speed along the jump axis, units per second, above which the body counts as in the air.</summary>
    public const float AirborneRise = 1.5f;

    /// <summary>How long the tracers of a jump linger after the landing, seconds.</summary>
    public const float LandingLinger = 0.3f;

    /// <summary>The stretch along the jump axis: 0 at rest, above 0 stretched, below 0 squashed.</summary>
    public float stretch { get; private set; }

    private float stretchSpeed;
    private float lastRise;
    private readonly List<(float time, Vector3 position)> samples = [];
    private Vector3 lastPosition;
    private Color trailColour = Color.white;
    private Color haloColour = Color.black;
    private int trailTheme = -1;
    private float airStrength;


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
        Trail(down, rise);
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

    /// <summary>How strongly the tracers show now: the run's speed step, or a jump or fall in progress.</summary>
    public float trailStrength { get; private set; }

    private void Trail(Vector3 down, float rise)
    {
        var now = Time.time;
        var position = player!.transform.position;
        // A retry puts the body back at the start: a tracer across the whole lane would be a line from nowhere.
        if (Vector3.DistanceSquared(position, lastPosition) > 25f)
        {
            samples.Clear();
            airStrength = 0f;
        }
        lastPosition = position;
        var running = player is { isDead: false, isCompleted: false };
        // In the air the tracers are full; after the landing they fade over a moment, so the arc reads as one.
        airStrength = MathF.Abs(rise) > AirborneRise ? 1f : MathF.Max(0f, airStrength - Time.deltaTime / LandingLinger);
        var speed = GameSettingsUpdater.SpeedLineStrength(Player.VelocityOf(player.currentSpeedIndex), Player.VelocityOf((int)Speed.Regular), Player.VelocityOf((int)Speed.Fast));
        var strength = running ? MathF.Max(speed, airStrength) : 0f;
        trailStrength = strength;
        if (strength > 0f)
        {
            samples.Add((now, position));
        }
        samples.RemoveAll(s => now - s.time > TrailSeconds);
        UpdateColour();
        var width = 0.11f + 0.04f * MathF.Min(strength, 2f);
        var alpha = MathF.Min(1f, 0.6f + 0.2f * strength);
        var side = Vector3.Normalize(Vector3.Cross(down, Vector3.UnitZ));
        foreach (var (line, halo, x) in new[] { (leftTrail, leftHalo, -1f), (rightTrail, rightHalo, 1f) })
        {
            var offset = down * (halfHeight - 0.04f) + side * (x * halfWidth * 0.95f);
            Ribbon(line, offset, width, trailColour.WithAlpha(alpha));
            Ribbon(halo, offset, width * 2f, haloColour.WithAlpha(haloColour.a * MathF.Min(1f, strength)));
        }
    }

    private void Ribbon(LineRenderer? line, Vector3 offset, float width, Color colour)
    {
        if (line is null)
        {
            return;
        }
        line.positions.Clear();
        for (var i = samples.Count - 1; i >= 0; i--)
        {
            line.positions.Add(samples[i].position + offset);
        }
        line.startWidth = width;
        line.endWidth = 0f;
        line.startColor = colour;
        line.endColor = colour.WithAlpha(0f);
    }

    // The tracers take the theme's own speed-line colours, so they belong to the sky they are drawn against: a
    // near-white core over a ribbon that sets it off, the deep end of the colours as ink on a pale floor and their
    // glowing end on a night one.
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
            var gradient = theme.warpSpeedParticleColourGradient;
            trailColour = Color.Lerp(gradient.Evaluate(0f), Color.white, 0.35f).WithAlpha(1f);
            haloColour = SkyAwareParticles.IsLightSky(theme)
                ? (SkyAwareParticles.OnLightSky(gradient.Evaluate(1f)) * 0.4f).WithAlpha(0.5f)
                : gradient.Evaluate(1f).WithAlpha(0.45f);
        }
    }
}
