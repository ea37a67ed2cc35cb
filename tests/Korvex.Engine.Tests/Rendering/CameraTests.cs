/*
 * Checks how a camera maps world points to the screen and viewport and back, for perspective and
 * orthographic views. Tests that use a Camera component first create a HeadlessHost, because its
 * screen size decides the expected pixels and the aspect ratio. Screen points carry pixels in x
 * and y, with y growing downwards, and the depth along the camera's forward axis in z.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-150f)]
    public void A_point_to_the_cameras_right_projects_right_of_centre(float yaw)
    {
        using var host = new HeadlessHost(screenWidth: 1600, screenHeight: 900);
        var cam = new Entity("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(2f, 3f, -5f);
        cam.transform.eulerAngles = new Vector3(10f, yaw, 0f);
        var ahead = cam.transform.position + cam.transform.forward * 10f;

        var centre = cam.WorldToScreenPoint(ahead);
        Assert.Equal(800f, centre.X, 2);
        Assert.Equal(450f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);

        var right = cam.WorldToScreenPoint(ahead + cam.transform.right * 2f);
        var up = cam.WorldToScreenPoint(ahead + cam.transform.up * 2f);
        // Checked at several yaws because a mirrored view would still put the centre right but
        // send this point to the left.
        Assert.True(right.X > 850f, $"right point at {right}");
        Assert.True(up.Y < 400f, $"upper point at {up} (screen y grows downwards)");
        // A point behind the camera gets a negative depth, which lets callers tell it from one in
        // front.
        Assert.True(cam.WorldToScreenPoint(cam.transform.position - cam.transform.forward).Z < 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_rays_go_back_through_the_points_they_came_from(bool orthographic)
    {
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        var cam = new Entity("Cam").AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.orthographic = orthographic;
        cam.orthographicSize = 12f;
        cam.transform.position = new Vector3(0f, 8f, -6f);
        cam.transform.LookAt(new Vector3(1f, 0f, 12f));
        foreach (var world in new[] { new Vector3(4f, 0f, 20f), new Vector3(-7f, 2f, 5f) })
        {
            // Keeps the depth in s.Z: the ray needs only the pixel, but getting the exact point
            // back needs the depth too.
            var s = cam.WorldToScreenPoint(world);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // Measured from the ray's own origin, since orthographic rays are parallel and start
            // at different places.
            var toPoint = Vector3.Normalize(world - ray.origin);
            Assert.True(Vector3.Dot(toPoint, ray.direction) > 0.99999f);
            Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(s)) < 1e-3f);
        }
    }

    [Fact]
    public void Projection_puts_the_near_plane_at_minus_one_and_the_far_plane_at_one()
    {
        foreach (var p in new[] { Camera.Perspective(60f, 16f / 9f, 0.5f, 200f), Camera.Orthographic(5f, 16f / 9f, 0.5f, 200f) })
        {
            var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
            var far = Vector4.Transform(new Vector4(0, 0, 200f, 1), p);
            // Dividing by W matters for the perspective matrix; in the orthographic one W stays 1.
            Assert.Equal(-1f, near.Z / near.W, 4);
            Assert.Equal(1f, far.Z / far.W, 4);
        }
    }

    [Fact]
    public void An_orthographic_camera_shows_twice_its_size_from_bottom_to_top_at_any_distance()
    {
        using var host = new HeadlessHost(screenWidth: 1600, screenHeight: 900);
        var cam = new Entity("Cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        foreach (var z in new[] { 1f, 30f })
        {
            Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0f, 5f, z)).Y, 4);
            // Half the height is 5, so half the width at 16:9 is 5 · 16 / 9, about 8.89, and that
            // point lies on the right edge.
            Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(5f * 16f / 9f, 0f, z)).X, 4);
        }
    }
}
