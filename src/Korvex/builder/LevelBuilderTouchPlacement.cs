using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Brenmoor.LucentUI.Custom;

/// <summary>Block edits with one finger, beside the placement's mouse buttons.</summary>
public sealed class LevelBuilderTouchPlacement : Component
{
    /// <summary>Pixels a finger may drift and still count as a tap or a long press.</summary>
    public const float TapSlop = 12f;

    public const float LongPressSeconds = 0.5f;

    public LevelBuilderPlacement? placement;
    private bool touchCancelled;
    private float touchStartTime;

    /// <summary>
    /// On a touch screen one finger does what the mouse buttons do: a tap places a block, a still press of
    /// <see cref="LongPressSeconds"/> removes the one under it. Two fingers belong to the camera.
    /// </summary>
    protected override void Update()
    {
        var mouse = InputDevices.Current;
        if (placement is null || mouse.emulateTouchWithMouse)
        {
            // Emulated fingers are the mouse, which already builds and removes through its buttons.
            return;
        }
        var touches = mouse.touchesThisFrame;
        if (touches.Count > 1)
        {
            touchCancelled = true;
            return;
        }
        if (touches.Count == 0)
        {
            return;
        }
        var t = touches[0];
        if (t.phase == TouchPhase.Began)
        {
            (touchCancelled, touchStartTime) = (placement.IsUIBlockingPointer(), Time.unscaledTime);
            return;
        }
        if (touchCancelled || Vector2.Distance(t.position, t.startPosition) > TapSlop)
        {
            touchCancelled = true;
            return;
        }
        if (t.phase == TouchPhase.Ended)
        {
            var p = placement.GetHitPoint(Color.cyan, LevelBuilderPlacement.HitPointType.Auto, t.position);
            if (p != LevelBuilderPlacement.ErrorVector && !placement.ObjectExists(p) && placement.levelBuilder is { } builder)
            {
                placement.AddBlock(builder.SelectedBlockID, p, null);
            }
        }
        else if (Time.unscaledTime - touchStartTime >= LongPressSeconds)
        {
            touchCancelled = true;
            var p = placement.GetHitPoint(Color.red, LevelBuilderPlacement.HitPointType.ObjectPosition, t.position);
            if (p != LevelBuilderPlacement.ErrorVector && placement.ObjectExists(p))
            {
                placement.RemoveBlock(p);
            }
        }
    }
}
