using System.Collections;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// The player's body: steered sideways by keys or touch, driven forward at the current speed, pulled down
/// harder while falling, jumping when the level allows. It knows the surfaces and volumes it meets by their
/// tags, dies once when it leaves the course or is killed, and puts the attempt back to its start on a retry.
/// </summary>
public sealed class Player : Component
{
    /// <summary>Lower and upper height limits of the course; beyond them the player has fallen out.</summary>
    public const float FallOutBelow = -1f;
    public const float FallOutAbove = 50f;

    /// <summary>Steering force per unit of touch offset from the screen's centre.</summary>
    public const float TouchSteeringForce = 1250f;

    /// <summary>Half the width, as a fraction of the screen, of the centre strip where a touch does not steer.</summary>
    public const float TouchDeadZone = 0.05f;

    /// <summary>Climbing speed on a ladder, units per second against gravity.</summary>
    public const float LadderClimbSpeed = 10f;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>The gem count of the last reported play; the statistics upload writes it.</summary>
    public static int PreviousGemCount;

    // ----- tuning, set with the scene -----

    public Camera? cam;
    public float sidewaysForce;
    public ForceMode sidewaysForceMode = ForceMode.Force;
    public float dragForce = 1f;
    public float pseudoVerticalDrag;
    public float fallMultiplier = 1f;
    public float jumpForce;
    public ForceMode jumpForceMode = ForceMode.Impulse;
    public float slopeForce;
    public Vector3 slopeForceDirection = Vector3.UnitY;
    public ForceMode slopeForceMode = ForceMode.Impulse;
    public float gravitySwitchCooldown;
    public float lastGravitySwitch = float.NegativeInfinity;
    public Entity? explosionParticles;
    public Entity? finishParticles;
    public Entity? fallParticles;
    public Entity? gemParticles;
    public float particlesLifetime = 2f;
    public Generator? generator;

    /// <summary>The whole-level generator, when the play scene builds with it instead of <see cref="generator"/>.</summary>
    public LevelGenerator? levelGenerator;
    public CameraRig? cameraRig;
    public IPlayFlow? gameEventsDesktop;
    public IPlayFlow? gameEventsMobile;
    public IPlayFlow? tutorialEventsDesktop;
    public IPlayFlow? tutorialEventsMobile;

    // ----- state -----

    public bool canJump = true;
    public bool isDead;

    /// <summary>The finish was crossed in this attempt; like a death, it ends the forward drive.</summary>
    public bool isCompleted;
    public int gemCount;
    public float horizontalInput;
    public bool jumpInput;
    public bool jump;
    public float lastTouchPosition;
    public Vector3 jumpAxis = -Vector3.UnitY;
    public int currentSpeedIndex;
    public bool jumpingIsEnabled;
    public Vector3 startPosition;
    public float defaultDrag;
    public float defaultFOV;
    [NonCopied] public MasterInput? controls;
    [NonCopied] public InputDevices? touchscreen;
    [NonCopied] private Rigidbody? body;

    public Rigidbody? rb => body;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        startPosition = transform.position;
        defaultDrag = body?.drag ?? 0f;
        defaultFOV = cam?.fieldOfView ?? 60f;
        ChangeSpeed(Speed.Regular, true);

        controls = new MasterInput();
        controls.Player.Movement.performed += c => horizontalInput = c.ReadValue<float>();
        controls.Player.Jump.performed += c => jumpInput = c.ReadValue<float>() > 0f;
        controls.Player.TouchJumpPrimary.performed += _ => Jump();
        controls.Player.TouchJumpSecondary.performed += c => jump = c.ReadValue<float>() == 1f;
        var devices = InputDevices.Current;
        touchscreen = devices.touchSupported ? devices : null;
    }

    protected override void OnEnable() => controls?.Enable();

    protected override void OnDisable() => controls?.Disable();

    protected override void OnDestroy()
    {
        controls?.Dispose();
        controls = null;
    }

    protected override void Start()
    {
        cameraRig?.Rotate(CameraRig.RotationState.Inverted, CameraRig.RotationState.Normal, true);
        canJump = true;
        Physics.gravity = DefaultGravity;
        ApplyRegularLight();
        jumpAxis = AxisOf(Physics.gravity);
        ChangeSpeed(Speed.Regular, true);
    }

    protected override void Update()
    {
        if (body is null)
        {
            return;
        }
        var y = body.position.Y;
        if ((y < FallOutBelow || y > FallOutAbove) && !isDead)
        {
            ReportAchievement(Achievements.FellOutOfCourse);
            Die(fallParticles, false);
        }
        if (touchscreen is not null)
        {
            var touch = touchscreen.TouchInSlot(0);
            var down = touch is { phase: not TouchPhase.Ended and not TouchPhase.Canceled };
            lastTouchPosition = TouchSteering(down ? touch!.Value.position.X : null, Screen.width);
        }
        if (jump)
        {
            Jump();
        }
        jumpAxis = AxisOf(Physics.gravity);
    }

    protected override void FixedUpdate()
    {
        if (body is null)
        {
            return;
        }
        // A large level is built over the loading card's first frames; the run starts once the course stands.
        if (generator is { isBuilding: true })
        {
            body.velocity = Vector3.Zero;
            return;
        }
        var gravity = Physics.gravity;
        var s = gravity.Y > 0f ? -1f : 1f;
        var dt = Time.fixedDeltaTime;
        var p = GlobalManager.PlayerSensitivity;

        if (touchscreen is null)
        {
            body.AddForce(new Vector3(s * sidewaysForce * horizontalInput * p, 0f, 0f), sidewaysForceMode);
        }
        else if (lastTouchPosition != -1f)
        {
            body.AddForce(new Vector3(s * lastTouchPosition * TouchSteeringForce * p, 0f, 0f), ForceMode.Force);
        }

        var v = body.velocity;
        // Once the attempt is over the slow-down has to be able to stop the body; forcing the speed on
        // would carry it off the end of the floor.
        if (!isDead && !isCompleted)
        {
            v.Z = VelocityOf(currentSpeedIndex) * dt;
        }
        if (MathF.Abs(horizontalInput) <= 0.1f && dragForce != 0f)
        {
            v.X /= dragForce;
        }
        v += jumpAxis * pseudoVerticalDrag * dt;
        body.velocity = v;

        jumpingIsEnabled = JumpingAllowed();
        if (jumpingIsEnabled && canJump && jumpInput)
        {
            canJump = false;
            body.AddForce(-jumpAxis * jumpForce * dt, jumpForceMode);
        }

        v = body.velocity;
        if (v.Y < 0f)
        {
            body.velocity = v + new Vector3(0f, gravity.Y * (fallMultiplier - 1f) * dt, 0f);
        }
    }

    /// <summary>
    /// The touch steering value for a finger at <paramref name="x"/> pixels on a screen <paramref name="width"/>
    /// wide: 0 in the centre strip, otherwise the offset from the centre as a fraction of the width (−0.5 to
    /// 0.5); −1 when no finger is down.
    /// </summary>
    public static float TouchSteering(float? x, int width)
    {
        if (x is not { } px || width <= 0)
        {
            return -1f;
        }
        var centre = width / 2f;
        if (MathF.Abs(px - centre) <= TouchDeadZone * width)
        {
            return 0f;
        }
        return Mathf.Clamp(px / width - 0.5f, -0.5f, 0.5f);
    }

    /// <summary>Sets the forward speed; with <paramref name="changeMusicSpeed"/> the music's tempo follows it.</summary>
    public void ChangeSpeed(Speed speed, bool changeMusicSpeed)
    {
        currentSpeedIndex = (int)speed;
        if (!changeMusicSpeed)
        {
            return;
        }
        var regular = VelocityOf((int)Speed.Regular);
        if (regular != 0f)
        {
            AudioManager.Instance?.SetMusicTempo(VelocityOf((int)speed) / regular);
        }
    }

    /// <summary>Called by deadly blocks.</summary>
    public void InduceKill()
    {
        ReportAchievement(Achievements.KilledByBlock);
        Die(explosionParticles, true);
    }

    /// <summary>Ends the attempt as failed, once; <paramref name="doExplosion"/> is kept for callers and has no effect.</summary>
    public void Die(Entity? particles, bool zoomOut, bool doExplosion = false)
    {
        _ = doExplosion;
        if (isDead)
        {
            return;
        }
        isDead = true;
        StartRoutine(SlowDown(3f, 6f));
        if (GlobalManager.EnableConsoleOutput)
        {
            Log.Info("<b><color=#FF5653>Level Failed!</color></b>");
        }
        SpawnAttached(particles);
        if (zoomOut)
        {
            StartRoutine(ZoomCamera(1f, 110f));
        }
        Live(gameEventsDesktop, gameEventsMobile)?.LevelFailed();
        Live(tutorialEventsDesktop, tutorialEventsMobile)?.LevelFailed();
    }

    /// <summary>One jump, if the level allows it and the body may jump now.</summary>
    public void Jump()
    {
        jumpingIsEnabled = JumpingAllowed();
        if (jumpingIsEnabled && canJump && body is not null)
        {
            canJump = false;
            body.AddForce(-jumpAxis * jumpForce * Time.fixedDeltaTime, jumpForceMode);
        }
    }

    /// <summary>Called by gravity switchers.</summary>
    public void FlipCamera() => cameraRig?.Flip();

    /// <summary>Starts a new attempt: the view rolls over, then everything goes back to the start.</summary>
    public void Retry()
    {
        cameraRig?.Flip();
        StartRoutine(Reload());
    }

    public IEnumerator Reload()
    {
        while (cameraRig is not null && cameraRig.flipInProgress)
        {
            yield return null;
        }
        cameraRig?.Rotate(CameraRig.RotationState.Inverted, CameraRig.RotationState.Normal, true);
        Reset();
        var flow = Live(gameEventsDesktop, gameEventsMobile) ?? Live(tutorialEventsDesktop, tutorialEventsMobile);
        flow?.PlayMusic();
    }

    /// <summary>Puts the attempt back to its start; the body keeps its velocity.</summary>
    public void Reset()
    {
        StopAllRoutines();
        generator?.Reset();
        levelGenerator?.Reset();
        if (body is not null)
        {
            body.position = startPosition;
            body.rotation = Quaternion.Identity;
            body.drag = defaultDrag;
        }
        else
        {
            transform.SetPositionAndRotation(startPosition, Quaternion.Identity);
        }
        canJump = true;
        isDead = false;
        isCompleted = false;
        gemCount = 0;
        if (cam is not null)
        {
            cam.fieldOfView = defaultFOV;
        }
        Physics.gravity = DefaultGravity;
        ApplyRegularLight();
        jumpAxis = AxisOf(Physics.gravity);
        ChangeSpeed(Speed.Regular, true);
    }

    /// <summary>Raises the body's drag in steps until it comes to rest; runs until stopped.</summary>
    public IEnumerator SlowDown(float factorOne, float factorTwo)
    {
        if (body is null)
        {
            yield break;
        }
        while (body.drag < 20f)
        {
            body.drag += factorOne;
            yield return new WaitForSeconds(0.1f);
        }
        while (body.drag >= 20f)
        {
            body.drag += factorTwo;
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>Widens the camera's field of view to <paramref name="toFOV"/>, quickly at first and gently at the end.</summary>
    public IEnumerator ZoomCamera(float factor, float toFOV)
    {
        if (cam is null)
        {
            yield break;
        }
        var k = 1;
        while (cam.fieldOfView < 0.9f * toFOV)
        {
            cam.fieldOfView += factor * k;
            k++;
            yield return new WaitForSeconds(0.005f);
        }
        k = 1;
        while (cam.fieldOfView >= 0.9f * toFOV && cam.fieldOfView < toFOV)
        {
            cam.fieldOfView += factor / 50f * k;
            k++;
            yield return new WaitForSeconds(0.0001f);
        }
        cam.fieldOfView = toFOV;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var tag = collision.tag;
        if (tag == "Slope")
        {
            canJump = false;
            body?.AddForce(slopeForceDirection * slopeForce * Time.fixedDeltaTime, slopeForceMode);
        }
        if (!canJump && (tag == "Ground" || tag == "Platform"))
        {
            canJump = true;
        }
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (collision.tag != "Ladder" || body is null)
        {
            return;
        }
        canJump = false;
        var v = body.velocity;
        body.velocity = new Vector3(v.X, -LadderClimbSpeed * jumpAxis.Y, v.Z);
        body.useGravity = false;
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.tag != "Ladder" || body is null)
        {
            return;
        }
        var v = body.velocity;
        body.velocity = v with { Y = 0f };
        body.useGravity = true;
    }

    protected override void OnTriggerEnter(TriggerContact other)
    {
        switch (other.tag)
        {
            case "CompleteTrigger":
                isCompleted = true;
                StartRoutine(SlowDown(3f, 6f));
                if (GlobalManager.EnableConsoleOutput)
                {
                    Log.Info("<b><color=#ffd700>Level Complete!</color></b>");
                }
                SpawnAttached(finishParticles);
                Live(gameEventsDesktop, gameEventsMobile)?.LevelCompleted();
                Live(tutorialEventsDesktop, tutorialEventsMobile)?.LevelCompleted();
                break;
            case "Gem":
                gemCount++;
                Entity.Destroy(other.entity);
                if (gemParticles is not null)
                {
                    // Not attached: the sparkle stays where the gem was while the player runs on.
                    var sparkle = Entity.Instantiate(gemParticles, transform.position, Quaternion.Identity);
                    Entity.Destroy(sparkle, particlesLifetime);
                }
                AudioManager.Instance?.PlayGemSFX();
                break;
        }
    }

    /// <summary>The forward-speed table entry for a speed; 0 for an index the table does not have.</summary>
    public static float VelocityOf(int speedIndex)
    {
        var table = RemoteConfigManager.Velocities;
        return speedIndex >= 0 && speedIndex < table.Length && float.IsFinite(table[speedIndex]) ? table[speedIndex] : 0f;
    }

    /// <summary>The unit vector along gravity's vertical component: down unless gravity points up.</summary>
    public static Vector3 AxisOf(Vector3 gravity) => gravity.Y > 0f ? Vector3.UnitY : -Vector3.UnitY;

    /// <summary>Of a desktop and a mobile variant, the one that is live: the desktop one when it exists and is active.</summary>
    public static IPlayFlow? Live(IPlayFlow? desktop, IPlayFlow? mobile)
    {
        if (desktop is not null && (desktop is not Component c || (c.IsAlive && c.entity.activeInHierarchy)))
        {
            return desktop;
        }
        return mobile is Component { IsAlive: false } ? null : mobile;
    }

    private bool JumpingAllowed()
        => (generator is null || generator.jumpingIsEnabled) && (levelGenerator is null || LevelGenerator.IsJumpingEnabled);

    private void SpawnAttached(Entity? particles)
    {
        if (particles is null)
        {
            return;
        }
        var effect = Entity.Instantiate(particles, transform.position, Quaternion.Identity, transform);
        Entity.Destroy(effect, particlesLifetime);
    }

    private static void ReportAchievement(string id)
    {
        if (!GlobalManager.IsConnectedToGooglePlay)
        {
            return;
        }
        PhoneGamesService.ReportProgress(id, 100d, ok =>
        {
            if (ok)
            {
                Log.Info("Achievement reported!");
            }
        });
    }

    private static void ApplyRegularLight() => EnvironmentManager.Instance?.ChangeLightLevel(LightLevel.Regular);
}
