/*
 * Checks which UI element receives pointer events, in what order, and how scrolling and clipping
 * affect this. Recorder writes down each event it gets, so a test compares whole sequences and
 * notices missing or extra events too. The tests drive the pointer through the scene's host, and a
 * queued move, press or scroll is followed by a frame so that the event system handles it. The
 * last test also builds a UIFrame directly to look at draw commands and raycasts.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Keeps the events in the order they arrive. It implements enter, exit, press, click and drag
    /// handlers together, so nothing passes on to a parent for lack of a handler.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> log = [];

        public void OnPointerEnter(PointerEventData e) => log.Add("enter");
        public void OnPointerExit(PointerEventData e) => log.Add("exit");
        public void OnPointerDown(PointerEventData e) => log.Add("down");
        public void OnPointerUp(PointerEventData e) => log.Add("up");
        public void OnPointerClick(PointerEventData e) => log.Add("click");
        public void OnBeginDrag(PointerEventData e) => log.Add("begin");
        public void OnDrag(PointerEventData e) => log.Add("drag");
        public void OnEndDrag(PointerEventData e) => log.Add("end");
    }

    [Fact]
    public void ClickGoesToTheTopmostTargetAndBubblesUp()
    {
        using var ui = new UITestScene();
        var back = ui.Box("Back", Vector2.Zero, new Vector2(400f, 400f)).entity.AddComponent<Recorder>();
        var front = ui.Box("Front", Vector2.Zero, new Vector2(100f, 100f));
        var frontRec = front.entity.AddComponent<Recorder>();
        var label = UIElements.AddText(ui.Rect("Label", Vector2.Zero, new Vector2(50f, 50f), front.transform), "x", 20f, Color.white);
        // The label now catches the raycast on top of its parent. It has no handlers, so the
        // events must climb to the Recorder on Front.
        label.raycastTarget = true;

        ui.Host.Click(UITestScene.Screen(0f, 0f));
        Assert.Equal(["enter", "down", "up", "click"], frontRec.log);
        // Bubbling follows parents only: Back lies under the pointer too, but is not an ancestor
        // of the label.
        Assert.Empty(back.log);
        Assert.True(EventSystem.current.IsPointerOverGameObject());

        // Front reaches 50 units from the centre and Back 200, so 150 lies on Back alone. Moving
        // there also gives Front its exit.
        ui.Host.Click(UITestScene.Screen(150f, 0f));
        Assert.Equal(["enter", "down", "up", "click", "exit"], frontRec.log);
        Assert.Equal(["enter", "down", "up", "click"], back.log);

        ui.Host.MovePointer(UITestScene.Screen(900f, 500f));
        ui.Host.RunFrame();
        Assert.False(EventSystem.current.IsPointerOverGameObject());
        Assert.Equal("exit", back.log[^1]);
    }

    [Fact]
    public void LaterCanvasesAndGroupsDecideWhatIsOnTop()
    {
        using var ui = new UITestScene();
        var low = ui.Box("Low", Vector2.Zero, new Vector2(200f, 200f)).entity.AddComponent<Recorder>();
        // The higher sorting order puts this canvas above the scene's own, though both boxes cover
        // the same spot.
        var overlay = UIElements.CreateCanvas("Overlay", sortingOrder: 5);
        var high = UIElements.AddImage(UIElements.CreateRect("High", overlay.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f)), Color.white);
        var highRec = high.entity.AddComponent<Recorder>();
        ui.Host.Click(UITestScene.Screen(0f, 0f));
        Assert.Contains("click", highRec.log);
        Assert.DoesNotContain("click", low.log);

        var group = high.entity.AddComponent<CanvasGroup>();
        // The image is still drawn on top but lets the pointer through to the box below.
        group.blocksRaycasts = false;
        ui.Host.Click(UITestScene.Screen(10f, 0f));
        Assert.Contains("click", low.log);

        group.blocksRaycasts = true;
        overlay.enabled = false;
        // Cleared so that the last check needs a new click and cannot pass on the earlier one.
        low.log.Clear();
        ui.Host.Click(UITestScene.Screen(0f, 10f));
        Assert.Contains("click", low.log);
    }

    [Fact]
    public void ReleaseOffTheTargetIsNoClickAndDragsAreReported()
    {
        using var ui = new UITestScene();
        var rec = ui.Box("Box", Vector2.Zero, new Vector2(300f, 300f)).entity.AddComponent<Recorder>();
        ui.Host.MovePointer(UITestScene.Screen(0f, 0f));
        ui.Host.RunFrame();
        ui.Host.PointerDown();
        ui.Host.RunFrame();
        // Still inside the box, which reaches 150 units from the centre. This first move while
        // pressed gives both begin and drag in one frame.
        ui.Host.MovePointer(UITestScene.Screen(40f, 0f));
        ui.Host.RunFrame();
        // Outside the box. The pressed element keeps getting drag events after its exit, and later
        // the up and end, but no click.
        ui.Host.MovePointer(UITestScene.Screen(400f, 0f));
        ui.Host.RunFrame();
        ui.Host.PointerUp();
        ui.Host.RunFrame();
        Assert.Equal(["enter", "down", "begin", "drag", "exit", "drag", "up", "end"], rec.log);
    }

    [Fact]
    public void WheelScrollsTheViewAndClipsItsContent()
    {
        using var ui = new UITestScene();
        var view = ui.Box("View", Vector2.Zero, new Vector2(300f, 200f));
        view.entity.AddComponent<RectMask2D>();
        var scroll = view.entity.AddComponent<ScrollRect>();
        // Turns easing off, so the content is at its target when the position is checked.
        scroll.smoothness = 0f;
        var content = UIElements.CreateRect("Content", view.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300f, 500f));
        scroll.content = content;
        var item = UIElements.AddImage(UIElements.CreateRect("Item", content.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(100f, 50f)), Color.white);
        ui.Host.MovePointer(UITestScene.Screen(0f, 0f));
        ui.Host.Scroll(-2f);
        ui.Host.RunFrames(2);
        // Two wheel steps down move the content up by 160, which is 80 per step.
        Assert.Equal(160f, content.anchoredPosition.Y, 3);
        ui.Host.Scroll(-100f);
        ui.Host.RunFrames(2);
        // The content is 500 high and the view 200, so scrolling stops at 300 however far the
        // wheel turns. A vertical normalizedPosition of 1 means this far end.
        Assert.Equal(300f, content.anchoredPosition.Y, 3);
        Assert.Equal(1f, scroll.normalizedPosition.Y, 3);

        // The item is drawn clipped to the view and is hit only inside it.
        var frame = UIFrame.Build(ui.Host.Runtime);
        var cmd = frame.commands.Single(c => c.source == item.entity);
        Assert.Equal(view.rectTransform.screenRect, cmd.clip);
        // The view's top is at 100 and the content is scrolled by 300, so the item's top is at 100
        // + 300 - 400 = 0. It covers 0 down to -50, and -20 hits it.
        Assert.Equal(item.entity, frame.Raycast(UITestScene.Screen(0f, -20f))?.entity);
        scroll.normalizedPosition = Vector2.Zero;
        frame = UIFrame.Build(ui.Host.Runtime);
        Assert.Equal(view.entity, frame.Raycast(UITestScene.Screen(0f, 0f))?.entity);
        // Scrolled back to the start, the item covers -300 to -350. The point is on the item but
        // outside the view's mask, so nothing is hit.
        Assert.Null(frame.Raycast(UITestScene.Screen(0f, -320f)));
    }
}
