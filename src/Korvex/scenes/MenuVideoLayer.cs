using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.Video;

namespace Korvex;

/// <summary>
/// The menu's video layer: an orthographic camera looking at two screen-covering surfaces, the
/// background video and the splash in front of it, with the controller that drives them. Menu scenes
/// call <see cref="Build"/> and hang their appearance on the controller's splash-complete events.
/// </summary>
public static class MenuVideoLayer
{
    /// <summary>What shows where no video picture is (video off, FFmpeg missing, a clip still opening).</summary>
    public static readonly Color StillBackground = Color.Html("#0C0E18");

    public static VideoClip DefaultClip { get; } = new("Korvex Lane", Path.Combine(AppContext.BaseDirectory, "content", "video", "default.mp4"));

    public static VideoClip SplashClip { get; } = new("Korvex Splash", Path.Combine(AppContext.BaseDirectory, "content", "video", "splash.mp4"));

    public static BackgroundVideoController Build(bool enableBackgroundVideo = true)
    {
        var mesh = SurfaceMesh();
        var cameraEntity = new Entity("Video Camera") { tag = "MainCamera" };
        cameraEntity.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 50f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = StillBackground;
        camera.postProcessing = false;

        var quad = Surface("Background Video", 0f, mesh, DefaultClip, out var player);
        var splashQuad = Surface("Splash Video", -1f, mesh, SplashClip, out var splashPlayer);
        splashQuad.SetActive(false);

        var controller = new Entity("Background Video Controller").AddComponent<BackgroundVideoController>();
        controller.enableBackgroundVideo = enableBackgroundVideo;
        controller.player = player;
        controller.splashPlayer = splashPlayer;
        controller.quad = quad;
        controller.splashQuad = splashQuad;
        controller.runCompleteAfter = 2f;
        controller.forceStopSplashAfter = 4f;
        return controller;
    }

    private static Entity Surface(string name, float z, Mesh mesh, VideoClip clip, out VideoPlayer player)
    {
        var e = new Entity(name);
        e.transform.position = new Vector3(0f, 0f, z);
        e.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = e.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Unlit, name);
        material.SetTexture("MainTex", null);
        renderer.sharedMaterial = material;
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        player = e.AddComponent<VideoPlayer>();
        player.clip = clip;
        player.source = VideoSource.VideoClip;
        var sizer = e.AddComponent<VideoQuadAutoSizer>();
        sizer.videoWidth = 1920f;
        sizer.videoHeight = 1080f;
        return e;
    }

    /// <summary>A unit square facing the camera, the picture's first row at its top.</summary>
    private static Mesh SurfaceMesh()
    {
        var b = new MeshBuilder();
        b.Quad(new Vector3(-0.5f, 0.5f, 0f), new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), Color.white);
        return b.ToMesh("Video Surface");
    }
}
