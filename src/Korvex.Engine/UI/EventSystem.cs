/*
 * Turns mouse or touch state into handler calls on entities, in one pass per BeginFrame. The pass
 * lays out and flattens the interface, reads one pointer, raycasts it, then handles hover, press,
 * drag, release and scroll in that order. Find picks a target by walking up from the hit, and Send
 * calls the matching handlers on that one entity only. Targets found at the press stay in fields
 * until the release, so a drag keeps its target after the pointer has left it. OnEntityDestroyed
 * takes destroyed entities out of that state.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Korvex.Engine.UI;

/// <summary>
/// Routes the pointer to the interface at the start of each frame: enter and exit as the topmost hit
/// changes, down, up, click (press and release on the same element), drag and wheel scroll. An event
/// goes to the nearest entity, from the hit upwards, that handles it. Also keeps the selected element,
/// which has the keyboard focus. The first touch acts as the pointer when there is one.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    private readonly List<Entity> hovered = [];
    /// <summary>
    /// One instance is reused for all events, so a handler that needs a value later must copy it.
    /// </summary>
    private readonly PointerEventData data = new();
    private Entity? pressTarget;
    private Entity? clickTarget;
    private Entity? dragTarget;
    private bool pressed;
    /// <summary>
    /// Id of the touch being followed, or -1 when there is none.
    /// </summary>
    private int touchId = -1;

    public override int order => -90;

    /// <summary>The event dispatcher of the running world.</summary>
    public static EventSystem current => EngineRuntime.Current.GetSystem<EventSystem>();

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float pixelDragThreshold = 8f;

    /// <summary>The selected element; it has the keyboard focus.</summary>
    public Entity? currentSelectedGameObject { get; private set; }

    /// <summary>The topmost element under the pointer at the start of this frame.</summary>
    public Entity? pointerTarget { get; private set; }

    /// <summary>The interface as last flattened for events.</summary>
    public UIFrame? lastFrame { get; private set; }

    /// <summary>Whether the pointer is over any element that catches it (so game input should leave it alone).</summary>
    public bool IsPointerOverGameObject() => pointerTarget is not null;

    /// <summary>Selects an element (null clears the selection); the old one hears OnDeselect, the new one OnSelect.</summary>
    public void SetSelectedGameObject(Entity? target)
    {
        if (target == currentSelectedGameObject)
        {
            return;
        }
        var old = currentSelectedGameObject;
        // Stored before the callbacks run, so OnDeselect and OnSelect already see the new
        // selection.
        currentSelectedGameObject = target;
        if (old is { IsAlive: true })
        {
            foreach (var h in old.GetComponents<IDeselectHandler>())
            {
                h.OnDeselect();
            }
        }
        if (target is { IsAlive: true })
        {
            foreach (var h in target.GetComponents<ISelectHandler>())
            {
                h.OnSelect();
            }
        }
    }

    public override void BeginFrame()
    {
        // Layout runs before flattening so that the raycast below tests the rectangles as they are
        // now.
        LayoutRebuilder.RebuildAll(runtime);
        var frame = UIFrame.Build(runtime);
        lastFrame = frame;
        // A deactivated element that is still alive hears OnDeselect through this call; a dead one
        // is dropped without it.
        if (currentSelectedGameObject is { } sel && (!sel.IsAlive || !sel.activeInHierarchy))
        {
            SetSelectedGameObject(null);
        }
        var dev = runtime.GetSystem<InputDevices>();
        var (position, down, justPressed, justReleased) = ReadPointer(dev);
        // The delta needs last frame's position, so it is taken before the position is
        // overwritten.
        data.delta = position - data.position;
        data.position = position;
        data.used = false;
        var hit = frame.Raycast(position)?.entity;
        pointerTarget = hit;
        data.pointerCurrentRaycast = hit;
        UpdateHover(hit);

        if (justPressed)
        {
            pressed = true;
            data.pressPosition = position;
            data.dragging = false;
            pressTarget = Find<IPointerDownHandler>(hit);
            clickTarget = Find<IPointerClickHandler>(hit);
            // A drag handler anywhere up the chain wins over a nearer entity that handles only the
            // start of a drag.
            dragTarget = Find<IDragHandler>(hit) ?? Find<IBeginDragHandler>(hit);
            data.pointerPress = pressTarget ?? clickTarget;
            // A press where nothing handles selection yields null, which clears the current
            // selection.
            var selectable = Find<ISelectHandler>(hit);
            SetSelectedGameObject(selectable);
            Send<IPointerDownHandler>(pressTarget, h => h.OnPointerDown(data));
        }
        if (pressed && down && dragTarget is not null)
        {
            // With the threshold at 8, a press at (100, 100) is not yet a drag at (105, 106), 7.8
            // pixels away, but is one at (106, 106), 8.5 away. OnDrag can follow OnBeginDrag in
            // the same frame.
            if (!data.dragging && Vector2.Distance(position, data.pressPosition) >= pixelDragThreshold)
            {
                data.dragging = true;
                Send<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(data));
            }
            if (data.dragging && data.delta != Vector2.Zero)
            {
                Send<IDragHandler>(dragTarget, h => h.OnDrag(data));
            }
        }
        // Runs after the press block, so a mouse press and release reported in the same frame
        // still give down, up and click. A release without a recorded press is ignored.
        if (justReleased && pressed)
        {
            pressed = false;
            Send<IPointerUpHandler>(pressTarget, h => h.OnPointerUp(data));
            // The handler is looked up again from the current hit, so releasing elsewhere gives no
            // click. The dragging flag is cleared only further down because this test and
            // OnEndDrag depend on it.
            if (clickTarget is not null && clickTarget == Find<IPointerClickHandler>(hit) && !data.dragging)
            {
                Send<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(data));
            }
            if (data.dragging)
            {
                Send<IEndDragHandler>(dragTarget, h => h.OnEndDrag(data));
            }
            data.dragging = false;
            pressTarget = clickTarget = dragTarget = null;
            data.pointerPress = null;
        }
        if (dev.scrollDelta != Vector2.Zero)
        {
            data.scrollDelta = dev.scrollDelta;
            Send<IScrollHandler>(Find<IScrollHandler>(hit), h => h.OnScroll(data));
            // Zeroed again so that other events do not carry a stale wheel movement.
            data.scrollDelta = Vector2.Zero;
        }
    }

    private (Vector2 position, bool down, bool pressed, bool released) ReadPointer(InputDevices dev)
    {
        var touches = dev.touchesThisFrame;
        if (touches.Count > 0 || touchId >= 0)
        {
            TouchPoint? t = null;
            foreach (var tp in touches)
            {
                // Without a followed touch only one that has just begun is taken; otherwise only
                // the followed id matches, so further fingers are ignored.
                if (touchId < 0 ? tp.phase == TouchPhase.Began : tp.id == touchId)
                {
                    t = tp;
                    break;
                }
            }
            if (t is { } touch)
            {
                var began = touchId < 0;
                touchId = touch.id;
                data.pointerId = touch.id;
                var ended = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
                if (ended)
                {
                    touchId = -1;
                }
                return (touch.position, !ended, began, ended);
            }
            // The followed touch is gone from the list without an end phase. A release at the last
            // known position is reported so that the press does not stay open.
            if (touchId >= 0)
            {
                touchId = -1;
                return (data.position, false, false, true);
            }
        }
        data.pointerId = -1;
        data.button = MouseButton.Left;
        return (dev.mousePosition, dev.IsButtonDown(MouseButton.Left), dev.WasPressedThisFrame(MouseButton.Left), dev.WasReleasedThisFrame(MouseButton.Left));
    }

    private void UpdateHover(Entity? hit)
    {
        var chain = new List<Entity>();
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            chain.Add(t.entity);
        }
        // Loops over a copy, because entries are removed here and an exit handler may destroy
        // entities, which also edits the list.
        foreach (var e in hovered.ToArray())
        {
            if (!chain.Contains(e))
            {
                hovered.Remove(e);
                if (e.IsAlive)
                {
                    foreach (var h in e.GetComponents<IPointerExitHandler>())
                    {
                        Guard(() => h.OnPointerExit(data), h);
                    }
                }
            }
        }
        // The chain runs from the hit up to the root, so counting down enters parents before
        // children. Moving between two buttons in one panel leaves the panel in both chains, and
        // it gets neither exit nor enter.
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var e = chain[i];
            if (!hovered.Contains(e))
            {
                hovered.Add(e);
                foreach (var h in e.GetComponents<IPointerEnterHandler>())
                {
                    Guard(() => h.OnPointerEnter(data), h);
                }
            }
        }
    }

    private static Entity? Find<T>(Entity? from) where T : class
    {
        for (var t = from?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.entity.GetComponents<T>())
            {
                // A disabled handler does not stop the search, so the event can go to an ancestor
                // instead.
                if (c is Component { isActiveAndEnabled: true })
                {
                    return t.entity;
                }
            }
        }
        return null;
    }

    private void Send<T>(Entity? target, Action<T> call) where T : class
    {
        if (target is not { IsAlive: true })
        {
            return;
        }
        foreach (var h in target.GetComponents<T>())
        {
            // Checked just before each call, so a handler disabled by an earlier one is skipped.
            if (h is Component { isActiveAndEnabled: true })
            {
                Guard(() => call(h), h);
            }
        }
    }

    private void Guard(Action a, object who) => runtime.Guard(a, who);

    public override void OnEntityDestroyed(Entity entity)
    {
        hovered.Remove(entity);
        if (currentSelectedGameObject == entity)
        {
            // Cleared directly, so a destroyed element gets no OnDeselect from here.
            currentSelectedGameObject = null;
        }
        if (pressTarget == entity)
        {
            pressTarget = null;
        }
        if (clickTarget == entity)
        {
            clickTarget = null;
        }
        if (dragTarget == entity)
        {
            dragTarget = null;
        }
    }
}
