/*
 * Exercises the builder's camera rig with keys, mouse and touch, and reads the result from its
 * transform, its zoom and the camera's field of view. The constructor puts the rig at height 10,
 * level and facing +z, so that W raises Z and leaves X and Y alone. Tests that need another pitch
 * or zoom set it before sending input. Hold, Frames and the Host calls advance the scene, and the
 * rig has to see a frame before its state is read.
 */
using System.Numerics;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Input;
using Korvex.Engine.Rendering;
using Korvex.Testing;

namespace Korvex.Tests.Builder;

public sealed class BuilderCameraTests : BuilderTestScene
{
    public BuilderCameraTests()
    {
        Scene.Load(newLevel: true);
        // Level and facing the lane, so "forward" is +z.
        Rig.transform.rotation = LevelBuilderCameraRig.Rotation(0f, 0f);
        Rig.transform.position = new Vector3(0f, 10f, 20f);
    }

    private LevelBuilderCameraRig Rig => Scene.Rig;

    /// <summary>
    /// Restoring the rig's own position and rotation changes nothing but the zoom distance.
    /// </summary>
    private void ZoomTo(float localZ)
    {
        Rig.Restore(new BuilderView(Rig.transform.position, Rig.transform.rotation, localZ));
    }

    /// <summary>
    /// At half of zoomMax the rig should cover half the distance in the same half second. The
    /// result may be off by 8 percent, but the height must stay exactly 10.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void MovementSpeedScalesWithTheZoomDistance(float fraction)
    {
        ZoomTo(Rig.zoomMax * fraction);
        var z0 = Rig.transform.position.Z;
        Hold(Key.W, 0.5f);
        var moved = Rig.transform.position.Z - z0;
        var expected = Rig.planarMovementSpeed * fraction * 0.5f;
        AssertThat("distance moved", moved, m => MathF.Abs(m - expected) <= expected * 0.08f);
        Assert.Equal(10f, Rig.transform.position.Y);
    }

    /// <summary>
    /// With a pitch of 60 degrees the view direction points mostly downwards, so moving along it
    /// would change Y. Only Space and LeftShift may do that, and five seconds of LeftShift must end
    /// exactly on altitudinalMin.
    /// </summary>
    [Fact]
    public void TiltingTheRigDoesNotMakePlanarMovementClimbAndHeightHasItsOwnKeys()
    {
        Rig.transform.rotation = LevelBuilderCameraRig.Rotation(60f, 0f);
        Hold(Key.W, 0.3f);
        Assert.Equal(10f, Rig.transform.position.Y);
        Hold(Key.Space, 0.3f);
        Assert.True(Rig.transform.position.Y > 10f);
        Frames(1);
        Hold(Key.LeftShift, 5f);
        Assert.Equal(Rig.altitudinalMin, Rig.transform.position.Y);
    }

    /// <summary>
    /// A new level is 100 long, so the first limit is 100 plus planarZMaxPlus. After the commit to
    /// 400, half a second of W must already carry the rig beyond that old limit.
    /// </summary>
    [Fact]
    public void TheRigStopsPastTheEndOfTheLevelAndALongerLevelMovesTheLimitAtOnce()
    {
        Hold(Key.W, 6f);
        Assert.Equal(LevelBuilder.LevelLength + Rig.planarZMaxPlus, Rig.transform.position.Z);
        Builder.SetLevelLength("400");
        Builder.CommitLevelLength();
        Hold(Key.W, 0.5f);
        Assert.True(Rig.transform.position.Z > 100f + Rig.planarZMaxPlus);
    }

    [Fact]
    public void CtrlSSavesWithoutMovingTheCamera()
    {
        var before = Rig.transform.position;
        // Ctrl goes down a frame before S, so the rig sees the modifier by the time S is held.
        Host.KeyDown(Key.LeftCtrl);
        Frames(1);
        Hold(Key.S, 0.2f);
        Host.KeyUp(Key.LeftCtrl);
        Frames(1);
        Assert.Equal(before, Rig.transform.position);
        Assert.True(File.Exists(GlobalManager.CurrentWIPLevel));
    }

    [Fact]
    public void TypingInATextFieldDoesNotMoveTheCamera()
    {
        // The focused field must keep W to itself, although the pointer is moved to another place
        // on the screen.
        Builder.levelNameField!.ActivateInputField();
        Host.MovePointer(new Vector2(960f, 700f));
        Frames(1);
        var before = Rig.transform.position;
        Hold(Key.W, 0.3f);
        Assert.Equal(before, Rig.transform.position);
    }

    /// <summary>
    /// Angles run from 0 to 360, so looking up by 85 degrees is 275 and the forbidden band lies
    /// between 85 and 275. 80 + 30 = 110 goes back to 85, 280 - 30 = 250 goes to 275, and 356,
    /// which is 4 degrees up, stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(40f, 0f, 40f)]
    [InlineData(80f, 30f, 85f)]
    [InlineData(4f, 0f, 4f)]
    [InlineData(280f, -30f, 275f)]
    [InlineData(300f, -40f, 275f)]
    [InlineData(100f, 0f, 85f)]
    [InlineData(170f, 0f, 85f)]
    [InlineData(356f, 0f, 356f)]
    public void ThePitchStaysWithin85DegreesOfLevel(float pitch, float extra, float expected) =>
        Assert.Equal(expected, LevelBuilderCameraRig.ClampPitch(pitch + extra), 3);

    [Fact]
    public void TurningDownHardFromEightyDegreesStopsAtEightyFive()
    {
        Rig.transform.rotation = LevelBuilderCameraRig.Rotation(80f, 0f);
        Host.MovePointer(new Vector2(960f, 600f));
        Frames(1);
        Host.PointerDown(MouseButton.Middle);
        Frames(1);
        // Pulling the mouse towards the player tips the view down, as in any free-look camera.
        Host.MovePointer(new Vector2(960f, 640f));
        Frames(1);
        Host.MovePointer(new Vector2(960f, 700f));
        Frames(1);
        Host.PointerUp(MouseButton.Middle);
        Frames(1);
        AssertThat("pitch", Rig.transform.eulerAngles.X, x => MathF.Abs(x - 85f) < 0.01f);
        // A pitch carried over 90 degrees would come back as a smaller X with a roll of 180, so
        // the roll is checked too.
        Assert.Equal(0f, Rig.transform.eulerAngles.Z, 3);
    }

    [Fact]
    public void AStillLookPutsThePointerBackAndHidesTheIndicatorMeanwhile()
    {
        var at = BuilderScene.ScreenOf(new Vector3(2f, -0.5f, 30f));
        Rig.transform.rotation = LevelBuilderCameraRig.Rotation(40f, 0f);
        Frames(1);
        // The screen point depends on the camera's rotation, so it is taken after the turn has had
        // a frame to apply.
        at = BuilderScene.ScreenOf(new Vector3(2f, -0.5f, 30f));
        Host.MovePointer(at);
        Frames(1);
        Assert.True(Scene.Placement.buildIndicator!.activeSelf);
        Host.PointerDown(MouseButton.Middle);
        Frames(2);
        Assert.True(Rig.isLooking);
        Assert.True(Host.Devices.cursorLocked);
        Assert.False(Scene.Placement.buildIndicator.activeSelf);
        Host.PointerUp(MouseButton.Middle);
        Frames(2);
        Assert.False(Host.Devices.cursorLocked);
        Assert.Equal(at, Host.Devices.mousePosition);
        Assert.True(Scene.Placement.buildIndicator.activeSelf);
    }

    /// <summary>
    /// The nearest zoom, zoomMin, goes with fovMax and zoomMax with fovMin. Scrolling by -1 lowers
    /// ZoomLevel from zoomMin, so the view must narrow again.
    /// </summary>
    [Fact]
    public void WithFieldOfViewAdjustmentTheViewWidensAsTheCameraComesCloser()
    {
        var camera = Camera.main!;
        ZoomTo(Rig.zoomMax);
        Frames(1);
        Assert.Equal(Rig.fovMin, camera.fieldOfView, 3);
        ZoomTo(Rig.zoomMin);
        Frames(1);
        Assert.Equal(Rig.fovMax, camera.fieldOfView, 3);
        Host.MovePointer(new Vector2(960f, 700f));
        for (var i = 0; i < 10; i++)
        {
            Host.Scroll(-1f);
            Frames(1);
        }
        Assert.True(Rig.ZoomLevel < Rig.zoomMin);
        Assert.True(camera.fieldOfView < Rig.fovMax);
    }

    [Fact]
    public void TwoFingersSlideTheLevelAndPinchToZoom()
    {
        Host.TouchDown(1, new Vector2(800f, 500f));
        Host.TouchDown(2, new Vector2(1100f, 500f));
        Frames(2);
        var (z0, zoom0) = (Rig.transform.position.Z, Rig.ZoomLevel);
        // Both fingers move 200 pixels in parallel and stay 300 apart, so the rig moves while the
        // zoom holds.
        for (var i = 1; i <= 10; i++)
        {
            Host.TouchMove(1, new Vector2(800f, 500f + i * 20f));
            Host.TouchMove(2, new Vector2(1100f, 500f + i * 20f));
            Frames(1);
        }
        AssertThat("moved forward", Rig.transform.position.Z - z0, d => d > 1f);
        Assert.Equal(zoom0, Rig.ZoomLevel, 3);
        // The gap now grows from 300 to 700 pixels, which raises ZoomLevel.
        for (var i = 1; i <= 10; i++)
        {
            Host.TouchMove(1, new Vector2(800f - i * 20f, 700f));
            Host.TouchMove(2, new Vector2(1100f + i * 20f, 700f));
            Frames(1);
        }
        AssertThat("zoomed in", Rig.ZoomLevel - zoom0, d => d > 5f);
        Host.TouchUp(1);
        Host.TouchUp(2);
        Frames(1);
    }
}
