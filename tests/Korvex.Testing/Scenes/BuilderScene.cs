using System.Numerics;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Rendering;

namespace Korvex.Testing;

/// <summary>The real builder scene "LevelBuilder" in a headless host, with ways to point at a cell of the grid.</summary>
public sealed class BuilderScene(HeadlessHost host)
{
    public LevelBuilder Builder => Entity.FindObjectOfType<LevelBuilder>() ?? throw new InvalidOperationException("the builder scene has no builder");

    public LevelBuilderPlacement Placement => Builder.placement!;

    public LevelBuilderCameraRig Rig => Builder.cameraRig!;

    /// <summary>Loads the builder scene and runs until its start-up has run.</summary>
    public BuilderScene Load(bool newLevel)
    {
        LevelBuilder.CreateNewLevel = newLevel;
        host.LoadScene(LevelBuilderScene.Name);
        host.RunFrames(2);
        return this;
    }

    /// <summary>Writes a level as the work-in-progress file, in the encoding the builder saves in.</summary>
    public static void WriteWip(Level level)
    {
        DataStructures.SerializeLevel(level, GlobalManager.CurrentWIPLevel);
        LevelBuilder.LevelSerializationEngine = LevelSerializationEngine.Lightning;
    }

    /// <summary>The screen pixel at which a world point is seen.</summary>
    public static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The middle of an interface element, in screen pixels.</summary>
    public static Vector2 ScreenCentre(Engine.UI.RectTransform rt) => rt.screenRect.center;

    /// <summary>Puts the pointer over a world point and lets a frame pass, so hover and hit tests see it.</summary>
    public void PointAt(Vector3 world)
    {
        host.MovePointer(ScreenOf(world));
        host.RunFrame();
    }

    /// <summary>Points at the floor's top face above a cell and clicks there.</summary>
    public void ClickFloor(float x, float z, Engine.Input.MouseButton button = Engine.Input.MouseButton.Left)
    {
        host.Click(ScreenOf(new Vector3(x, -0.5f, z)), button);
    }

    public void Click(Vector3 world, Engine.Input.MouseButton button = Engine.Input.MouseButton.Left) => host.Click(ScreenOf(world), button);
}
