using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// Carries the gameplay camera: follows the player with a damped spring, leans against the side the player
/// has moved to (when camera swivel is on), and rolls upside down and back when gravity switches and on a
/// retry. It reports a roll still under way, so that a retry can wait for it.
/// </summary>
public sealed class CameraRig : Component
{
    public enum UpdateType
    {
        Regular = 0,
        Late = 1,
        Fixed = 2,
    }

    public enum RotationState
    {
        Normal = 0,
        Inverted = 1,
    }

    /// <summary>Distance off the centre line, in units, at which the lean is full.</summary>
    public const float FullLeanDistance = 11f;

    public UpdateType updateType;

    /// <summary>Smoothing time of the position follow, in seconds.</summary>
    public float followSmoothSpeed;

    /// <summary>Rate of the rotation smoothing: the fraction of the way turned per second.</summary>
    public float swivelSmoothSpeed;

    /// <summary>Largest sideways lean, degrees.</summary>
    public float maxSwivelAngle;

    public Entity? target;

    /// <summary>How far from its goal, in degrees, the rig may be and still count as not rolling.</summary>
    public float flipCheckAngleTolerance = 15f;

    public bool flipInProgress;

    /// <summary>The goal orientation as Euler angles: (0, 0, 0) upright, (0, 0, −180) upside down.</summary>
    public Vector3 rotateTo;

    public RotationState rotateToState = RotationState.Normal;

    public Vector3 followVelocity;

    /// <summary>The lean of the last move, kept so a snap into a roll does not also jerk the lean away.</summary>
    public float currentLean;

    protected override void Update()
    {
        if (updateType == UpdateType.Regular)
        {
            Move(Time.deltaTime);
        }
    }

    protected override void LateUpdate()
    {
        if (updateType == UpdateType.Late)
        {
            Move(Time.deltaTime);
        }
    }

    protected override void FixedUpdate()
    {
        if (updateType == UpdateType.Fixed)
        {
            Move(Time.fixedDeltaTime);
        }
    }

    /// <summary>Snaps the rig into <paramref name="from"/>'s orientation and lets it turn smoothly to <paramref name="to"/>'s.</summary>
    public void Rotate(RotationState from, RotationState to, bool isFlip)
    {
        if (isFlip)
        {
            flipInProgress = true;
        }
        transform.rotation = Transform.FromEuler(new Vector3(0f, currentLean, from == RotationState.Inverted ? 180f : 0f));
        rotateToState = to;
        rotateTo = to == RotationState.Inverted ? new Vector3(0f, 0f, -180f) : Vector3.Zero;
    }

    /// <summary>Rolls from the current goal state to the opposite one.</summary>
    public void Flip() => Rotate(rotateToState, rotateToState == RotationState.Normal ? RotationState.Inverted : RotationState.Normal, true);

    /// <summary>The lean, in degrees about the vertical axis, for a target at lateral position <paramref name="x"/>.</summary>
    public float LeanFor(float x)
    {
        if (!GlobalManager.CameraSwivel)
        {
            return rotateTo.Y;
        }
        var limit = MathF.Abs(maxSwivelAngle);
        return Mathf.Clamp(x / -FullLeanDistance * maxSwivelAngle, -limit, limit);
    }

    /// <summary>One move of the rig over <paramref name="dt"/> seconds; the engine calls it at the moment <see cref="updateType"/> names.</summary>
    public void Move(float dt)
    {
        if (target is null || !target.IsAlive || dt <= 0f)
        {
            return;
        }
        var goal = target.transform.position;
        var p = transform.position;
        var vx = followVelocity.X;
        var vy = followVelocity.Y;
        var vz = followVelocity.Z;
        p = new Vector3(
            Mathf.SmoothDamp(p.X, goal.X, ref vx, followSmoothSpeed, dt),
            Mathf.SmoothDamp(p.Y, goal.Y, ref vy, followSmoothSpeed, dt),
            Mathf.SmoothDamp(p.Z, goal.Z, ref vz, followSmoothSpeed, dt));
        followVelocity = new Vector3(vx, vy, vz);
        transform.position = p;

        var lean = LeanFor(goal.X);
        currentLean = lean;
        var current = transform.rotation;
        flipInProgress = AngleBetween(current, Transform.FromEuler(rotateTo)) - MathF.Abs(lean) > flipCheckAngleTolerance;
        var aim = Transform.FromEuler(new Vector3(rotateTo.X, lean, rotateTo.Z));
        transform.rotation = Quaternion.Normalize(Quaternion.Slerp(current, aim, Mathf.Clamp01(swivelSmoothSpeed * dt)));
    }

    /// <summary>The angle in degrees of the smallest rotation taking <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
