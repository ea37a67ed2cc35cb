using System.Numerics;
using Korvex.Engine.Core;
using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Rendering;

/// <summary>
/// A perspective view from the entity's transform, looking along its +z with +y up; +x of the
/// camera shows on the right of the screen. The matrices and screen conversions are computed here;
/// the backend draws with exactly these matrices. Screen points are pixels from the top-left corner,
/// y down, as the input devices report them.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.1f;

    public float farClipPlane = 1000f;

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    public AntialiasingMode antialiasing = AntialiasingMode.None;

    /// <summary>Post-processing (motion blur) for this camera.</summary>
    public bool postProcessing = true;

    /// <summary>How much the finished image darkens towards its corners, 0 (none) to 1.</summary>
    public float vignette;

    /// <summary>Layers this camera draws.</summary>
    public LayerMask cullingMask = LayerMask.Everything;

    /// <summary>Cameras draw in ascending depth; the lowest enabled one is <see cref="main"/> when none is tagged.</summary>
    public float depth;

    /// <summary>Draws without perspective; <see cref="orthographicSize"/> is half the visible height in world units.</summary>
    public bool orthographic;

    /// <summary>Half the visible height in world units of an orthographic camera.</summary>
    public float orthographicSize = 5f;

    /// <summary>Width over height when set; otherwise that of the screen.</summary>
    public float? aspectOverride;

    /// <summary>The first enabled camera tagged "MainCamera", else the enabled camera of lowest depth.</summary>
    public static Camera? main
    {
        get
        {
            if (!EngineRuntime.HasCurrent)
            {
                return null;
            }
            Camera? best = null;
            foreach (var c in EngineRuntime.Current.ActiveComponents<Camera>())
            {
                if (!c.isActiveAndEnabled)
                {
                    continue;
                }
                if (c.entity.CompareTag("MainCamera"))
                {
                    return c;
                }
                if (best is null || c.depth < best.depth)
                {
                    best = c;
                }
            }
            return best;
        }
    }

    public float aspect => aspectOverride ?? (Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f);

    public int pixelWidth => Screen.width;

    public int pixelHeight => Screen.height;

    /// <summary>World to camera space (row vectors): camera at the origin looking along +z, +y up.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (row vectors), depth from −1 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 projectionMatrix => ProjectionFor(aspect);

    /// <summary>The projection for a given aspect (the backend draws at the screen's own).</summary>
    public Matrix4x4 ProjectionFor(float screenAspect) => orthographic
        ? Orthographic(orthographicSize, screenAspect, nearClipPlane, farClipPlane)
        : Perspective(fieldOfView, screenAspect, nearClipPlane, farClipPlane);

    /// <summary>A parallel projection showing 2 × <paramref name="halfHeight"/> world units from bottom to top.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var h = Math.Max(halfHeight, 1e-4f);
        return new Matrix4x4
        {
            M11 = 1f / (h * aspect),
            M22 = 1f / h,
            M33 = 2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
    }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>
    /// A left-handed perspective: camera-space +x goes to clip +x (the right of the screen), +y up,
    /// +z into the screen.
    /// </summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(Math.Clamp(verticalFovDegrees, 1e-3f, 179f) * Mathf.Deg2Rad * 0.5f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (far - near),
            M34 = 1f,
            M43 = -2f * far * near / (far - near),
        };
        return m;
    }

    /// <summary>
    /// The screen position of a world point in pixels (top-left origin, y down); z is the distance in
    /// front of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, (1f - v.Y) * pixelHeight, v.Z);
    }

    /// <summary>The viewport position of a world point: (0, 0) bottom-left, (1, 1) top-right; z as for <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), projectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, cam.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (top-left origin, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
        => ViewportPointToRay(new Vector2(screen.X / Math.Max(1, pixelWidth), 1f - screen.Y / Math.Max(1, pixelHeight)));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        if (orthographic)
        {
            // Parallel rays: every pixel looks straight ahead from its own spot on the near plane.
            var offset = new Vector3((viewport.X * 2f - 1f) * orthographicSize * aspect, (viewport.Y * 2f - 1f) * orthographicSize, nearClipPlane);
            return new Ray(transform.position + Vector3.Transform(offset, transform.rotation), transform.forward);
        }
        var tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var dirCam = new Vector3((viewport.X * 2f - 1f) * tan * aspect, (viewport.Y * 2f - 1f) * tan, 1f);
        var rot = transform.rotation;
        var origin = transform.position + Vector3.Transform(dirCam * nearClipPlane, rot);
        return new Ray(origin, Vector3.Transform(dirCam, rot));
    }

    /// <summary>The world point at a screen pixel and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var vx = screen.X / Math.Max(1, pixelWidth);
        var vy = 1f - screen.Y / Math.Max(1, pixelHeight);
        if (orthographic)
        {
            var flat = new Vector3((vx * 2f - 1f) * orthographicSize * aspect, (vy * 2f - 1f) * orthographicSize, screen.Z);
            return transform.position + Vector3.Transform(flat, transform.rotation);
        }
        var tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var cam = new Vector3((vx * 2f - 1f) * tan * aspect * screen.Z, (vy * 2f - 1f) * tan * screen.Z, screen.Z);
        return transform.position + Vector3.Transform(cam, transform.rotation);
    }
}
