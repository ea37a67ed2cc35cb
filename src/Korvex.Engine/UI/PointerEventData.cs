using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Korvex.Engine.UI;

/// <summary>What a pointer event handler is told. Positions are screen pixels, origin top-left, y down.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
    public MouseButton button { get; internal set; } = MouseButton.Left;

    /// <summary>The element under the pointer (the topmost hit).</summary>
    public Entity? pointerCurrentRaycast { get; internal set; }

    /// <summary>The element that received the press.</summary>
    public Entity? pointerPress { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>Set by a handler to stop the event from bubbling on (scroll views inside scroll views).</summary>
    public bool used { get; set; }

    /// <summary>Touch id, or -1 for the mouse.</summary>
    public int pointerId { get; internal set; } = -1;
}
