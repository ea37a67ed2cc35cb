using System.Numerics;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The builder's free camera: the rig moves over the level and turns, the camera (its first child) sits behind
/// it on the rig's local z axis, so zooming moves only the child. Movement speeds scale with the zoom distance.
/// </summary>
public sealed class LevelBuilderCameraRig : Component
{
    public LevelBuilderPlacement? placement;
    public float planarMovementSpeed;
    public float altitudinalMovementSpeed;
    public float planarXMin;
    public float planarXMax;
    public float planarZMin;
    public float planarZMaxPlus;
    public float altitudinalMin;
    public float altitudinalMax;
    public float rotationSpeed;
    public float zoomSpeed;
    public float zoomMin;
    public float zoomMax;
    public bool doFovAdjustment;
    public float fovMin;
    public float fovMax;

    /// <summary>Two fingers: units the rig moves per pixel the fingers move together, at full zoom-out.</summary>
    public float touchPanSpeed = 0.15f;

    /// <summary>Two fingers: units the camera comes closer per pixel the fingers spread.</summary>
    public float touchZoomSpeed = 0.08f;

    private Transform? cameraChild;
    private Camera? camera;
    private MasterInput? controls;
    private Vector2 planarMovement;
    private float altitudinalMovement;
    private bool look;
    private Vector2 lookDirection;
    private float zoom;
    private float zoomLevel;
    private Vector2 lastReleasedMousePosition;
    private Quaternion lastReleasedRotation;
    private EventSystem? eventSystem;
    private InputDevices? devices;

    public bool isLooking => look;

    public float ZoomLevel => zoomLevel;

    protected override void Awake()
    {
        cameraChild = transform.childCount > 0 ? transform.GetChild(0) : null;
        camera = cameraChild?.entity.GetComponent<Camera>() ?? Camera.main;
        eventSystem = EventSystem.current;
        devices = InputDevices.Current;
        controls = new MasterInput();
        var map = controls.LevelBuilder;
        map.PlanarMovement.performed += c => planarMovement = c.ReadValue<Vector2>();
        map.PlanarMovement.canceled += _ => planarMovement = Vector2.Zero;
        map.AltitudinalMovement.performed += c => altitudinalMovement = c.ReadValue<float>();
        map.AltitudinalMovement.canceled += _ => altitudinalMovement = 0f;
        map.Look.performed += _ => StartRotation();
        map.Look.canceled += _ => EndRotation();
        // Screen y grows downwards; a look input grows upwards.
        map.LookDirection.performed += c => lookDirection = c.ReadValue<Vector2>() * new Vector2(1f, -1f);
        map.LookDirection.canceled += _ => lookDirection = Vector2.Zero;
        map.Zoom.performed += c => zoom = c.ReadValue<Vector2>().Y;
        map.Zoom.canceled += _ => zoom = 0f;
        controls.Enable();
        zoomLevel = Math.Clamp(cameraChild?.localPosition.Z ?? zoomMax, zoomMax, zoomMin);
    }

    protected override void OnEnable() => controls?.Enable();

    protected override void OnDisable()
    {
        controls?.Disable();
        if (devices is not null)
        {
            devices.cursorLocked = false;
        }
    }

    protected override void OnDestroy() => controls?.Dispose();

    protected override void LateUpdate()
    {
        DoMovement();
        DoRotation();
        DoZoom();
        DoTouch();
    }

    private bool PointerOverInterface() => (eventSystem ?? EventSystem.current)?.IsPointerOverGameObject() ?? false;

    public void DoMovement()
    {
        // Buttons keep the selection after a click; only a text field holding the keyboard stops the keys moving the camera.
        if (PointerOverInterface() || (eventSystem ?? EventSystem.current)?.currentSelectedGameObject?.GetComponent<InputField>() is not null)
        {
            return;
        }
        var f = zoomLevel / zoomMax;
        var dt = Time.deltaTime;
        // Ctrl+S saves; its S must not also pull the camera back.
        var planar = devices is { } d && (d.IsKeyDown(Key.LeftCtrl) || d.IsKeyDown(Key.RightCtrl)) ? Vector2.Zero : planarMovement;
        Move(new Vector3(planar.X, 0f, planar.Y) * f * planarMovementSpeed * dt, dt * f * altitudinalMovement * altitudinalMovementSpeed);
    }

    /// <summary>Moves by a vector in the rig's own frame along the ground, plus a height change, within the limits.</summary>
    private void Move(Vector3 local, float climb)
    {
        var v = Vector3.Transform(local, transform.rotation);
        var p = transform.position;
        transform.position = new Vector3(
            Math.Clamp(p.X + v.X, planarXMin, planarXMax),
            Math.Clamp(p.Y + climb, altitudinalMin, altitudinalMax),
            Math.Clamp(p.Z + v.Z, planarZMin, planarZMaxPlus + LevelBuilder.LevelLength));
    }

    /// <summary>
    /// On a touch screen two fingers do what the keys and the wheel do: dragging them together slides the level
    /// under them, spreading or pinching them zooms.
    /// </summary>
    public void DoTouch()
    {
        if (devices is null || cameraChild is null)
        {
            return;
        }
        var fingers = devices.touchesThisFrame.Where(t => t.phase is TouchPhase.Moved or TouchPhase.Stationary).ToArray();
        if (fingers.Length != 2)
        {
            return;
        }
        var (a, b) = (fingers[0], fingers[1]);
        var (a0, b0) = (a.position - a.delta, b.position - b.delta);
        var drag = (a.delta + b.delta) / 2f;
        var f = zoomLevel / zoomMax;
        // Screen y grows downwards: fingers moving down pull the level towards the player, so the rig goes forward.
        Move(new Vector3(-drag.X, 0f, drag.Y) * touchPanSpeed * f, 0f);
        var spread = Vector2.Distance(a.position, b.position) - Vector2.Distance(a0, b0);
        if (spread != 0f)
        {
            zoomLevel = Math.Clamp(cameraChild.localPosition.Z + spread * touchZoomSpeed, zoomMax, zoomMin);
            cameraChild.localPosition = cameraChild.localPosition with { Z = zoomLevel };
            ApplyFov();
        }
    }

    public void DoRotation()
    {
        if (PointerOverInterface() || !look)
        {
            return;
        }
        var angles = transform.eulerAngles;
        transform.rotation = Rotation(angles.X - lookDirection.Y * rotationSpeed, angles.Y + lookDirection.X * rotationSpeed);
    }

    /// <summary>The rig's turn for a pitch and yaw in degrees, the pitch kept within 85° of level either way.</summary>
    public static Quaternion Rotation(float pitch, float yaw)
    {
        pitch = ClampPitch(pitch);
        return Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);
    }

    public static float ClampPitch(float pitch)
    {
        if (pitch > 5f && pitch < 180f)
        {
            return Math.Clamp(pitch, 5f, 85f);
        }
        if (pitch > 180f && pitch < 355f)
        {
            return Math.Clamp(pitch, 275f, 355f);
        }
        return pitch;
    }

    public void DoZoom()
    {
        if (PointerOverInterface() || cameraChild is null)
        {
            return;
        }
        var dt = Time.deltaTime;
        if (zoom != 0f)
        {
            var d = cameraChild.localPosition.Z + (zoom > 0f ? zoomSpeed : -zoomSpeed) * dt;
            zoomLevel = Math.Clamp(d, zoomMax, zoomMin);
            cameraChild.localPosition = cameraChild.localPosition with { Z = zoomLevel };
        }
        ApplyFov();
    }

    private void ApplyFov()
    {
        if (doFovAdjustment && camera is not null)
        {
            camera.fieldOfView = fovMin + (zoomMax - zoomLevel) / (zoomMax - zoomMin) * (fovMax - fovMin);
        }
    }

    public void StartRotation()
    {
        if (PointerOverInterface() || devices is null)
        {
            return;
        }
        if (placement is not null)
        {
            placement.forceDisablePlaceIndicator = true;
        }
        lastReleasedMousePosition = devices.mousePosition;
        lastReleasedRotation = transform.rotation;
        devices.cursorLocked = true;
        look = true;
    }

    public void EndRotation()
    {
        // The cursor is locked while turning, so whatever it was over when the turn began is what it is over now.
        if (!look || devices is null)
        {
            return;
        }
        if (placement is not null)
        {
            placement.forceDisablePlaceIndicator = false;
        }
        look = false;
        devices.cursorLocked = false;
        if (transform.rotation == lastReleasedRotation)
        {
            devices.WarpPointer(lastReleasedMousePosition);
        }
    }

    public BuilderView CurrentView() => new(transform.position, transform.rotation, zoomLevel);

    /// <summary>Puts the camera back where a view was taken, within this level's limits.</summary>
    public void Restore(BuilderView view)
    {
        transform.position = view.position;
        transform.rotation = view.rotation;
        zoomLevel = Math.Clamp(view.zoomLevel, zoomMax, zoomMin);
        if (cameraChild is not null)
        {
            cameraChild.localPosition = cameraChild.localPosition with { Z = zoomLevel };
        }
        ApplyFov();
    }
}
