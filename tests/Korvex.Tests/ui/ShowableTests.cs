/*
 * Exercises the show and hide cycle shared by panels, which slide in from a side, and popups,
 * which scale. Most tests build a panel through NewPanel, run a couple of frames so that it moves
 * off its side, and then call Show, Hide or Toggle. State, events and the canvas switching on
 * happen inside the call; with animations on, the movement and the canvas switching off need
 * further frames. The remaining tests cover animations turned off, inactive entities, a panel
 * shown by default and the staggered growth of child elements.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex.Tests.UI;

public class ShowableTests
{
    /// <summary>
    /// Makes a 400 by 300 panel, the size behind every off-screen offset asserted here. When a log
    /// is passed, both listeners append to it, so the order of its entries is the order of the
    /// events.
    /// </summary>
    private static Panel NewPanel(LucentFixture f, Direction side, List<string>? log = null, State defaultState = State.Hidden)
        => f.Make<Panel>("Panel", new Vector2(400f, 300f), p =>
        {
            p.properties = LucentFixture.Props;
            p.panelSide = side;
            p.defaultState = defaultState;
            if (log is not null)
            {
                p.onShowFirstTimeAdditional.AddListener(() => log.Add("first"));
                p.onShow.AddListener(() => log.Add("show"));
            }
        });

    /// <summary>
    /// Vertical sides move the panel by its height of 300 and horizontal sides by its width of 400.
    /// The value 9 matches no side, which gives a zero offset: that panel appears in place.
    /// </summary>
    [Theory]
    [InlineData(Direction.Top, 0f, 300f)]
    [InlineData(Direction.Bottom, 0f, -300f)]
    [InlineData(Direction.Left, -400f, 0f)]
    [InlineData(Direction.Right, 400f, 0f)]
    [InlineData((Direction)9, 0f, 0f)]
    public void PanelVanishesOffItsSideAndSlidesHome(Direction side, float x, float y)
    {
        using var f = new LucentFixture();
        var p = NewPanel(f, side);
        f.Host.RunFrames(2);
        var rt = p.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(x, y), rt.anchoredPosition);
        Assert.False(p.Canvas!.enabled);
        // Moving off its side turns the canvas off but is not a Hide, so the state stays
        // Uninitialised until Show.
        Assert.Equal(State.Uninitialised, p.currentState);
        p.Show();
        // The canvas is on before any frame runs, otherwise the start of the slide would not be
        // drawn.
        Assert.True(p.Canvas.enabled);
        f.Host.RunFrames(3);
        // With a zero offset the start and the end coincide, so there is no movement to check.
        if (x != 0f || y != 0f)
        {
            Assert.NotEqual(new Vector2(x, y), rt.anchoredPosition);
        }
        f.Host.RunSeconds(0.3f);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.Equal(State.Shown, p.currentState);
    }

    [Fact]
    public void RepeatedShowsAndHidesAreIgnoredAndFirstTimeFiresOnceBeforeShow()
    {
        using var f = new LucentFixture();
        var log = new List<string>();
        var p = NewPanel(f, Direction.Left, log);
        f.Host.RunFrames(2);
        p.Show();
        // The second Show arrives while the first is still animating and adds nothing to the log.
        p.Show();
        f.Host.RunSeconds(0.5f);
        Assert.Equal(["first", "show"], log);
        p.Hide();
        p.Hide();
        f.Host.RunSeconds(0.5f);
        Assert.False(p.Canvas!.enabled);
        // Toggle on a hidden panel shows it. The log gains another "show" but no second "first".
        p.Toggle();
        Assert.Equal(["first", "show", "show"], log);
        Assert.Equal(State.Shown, p.currentState);
    }

    [Fact]
    public void ShowDuringHideCancelsItSoTheCanvasStaysOnAndRestartsOffScreen()
    {
        using var f = new LucentFixture();
        var p = NewPanel(f, Direction.Bottom);
        f.Host.RunFrames(2);
        p.Show();
        f.Host.RunSeconds(0.5f);
        p.Hide();
        // Four frames, 0.08 s, leave the panel partway out, between 0 and -300.
        f.Host.RunFrames(4);
        var rt = p.GetComponent<RectTransform>()!;
        Assert.True(rt.anchoredPosition.Y < 0f && rt.anchoredPosition.Y > -300f);
        p.Show();
        // Showing again restarts from the off-screen position instead of continuing from where the
        // hide had got to.
        Assert.Equal(new Vector2(0f, -300f), rt.anchoredPosition);
        // Long enough for the interrupted hide to have finished. Had it not been cancelled, it
        // would have turned the canvas off under the shown panel.
        f.Host.RunSeconds(0.5f);
        Assert.True(p.Canvas!.enabled);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
    }

    [Fact]
    public void AnimationsOffFinishWithinTheFrame()
    {
        // With animations off no frame runs between a call and its assertions, so position, scale
        // and canvas must reach their final values inside Show and Hide themselves.
        using var f = new LucentFixture(animations: false);
        var p = NewPanel(f, Direction.Right);
        var popup = f.Make<Popup>("Popup", new Vector2(200f, 200f), q => q.isSingleShowPopup = false);
        f.Host.RunFrames(2);
        p.Show();
        Assert.Equal(Vector2.Zero, p.GetComponent<RectTransform>()!.anchoredPosition);
        p.Hide();
        Assert.False(p.Canvas!.enabled);
        Assert.Equal(new Vector2(400f, 0f), p.GetComponent<RectTransform>()!.anchoredPosition);
        popup.Show();
        Assert.Equal(Vector3.One, popup.transform.localScale);
        popup.Hide();
        Assert.Equal(Vector3.Zero, popup.transform.localScale);
        Assert.False(popup.Canvas!.enabled);
    }

    [Fact]
    public void ShowIsIgnoredWhileTheEntityIsInactive()
    {
        using var f = new LucentFixture();
        var log = new List<string>();
        var p = NewPanel(f, Direction.Left, log);
        f.Host.RunFrames(2);
        // Show on an inactive entity returns before touching the state or raising either event.
        p.entity.SetActive(false);
        p.Show();
        Assert.Equal(State.Uninitialised, p.currentState);
        Assert.Empty(log);
    }

    [Fact]
    public void PanelRejectsTheSingleCloseException()
    {
        using var f = new LucentFixture();
        var p = NewPanel(f, Direction.Left);
        // Panels do not support the overload that names a popup to leave open. The exception text
        // begins with the type name.
        var e = Assert.Throws<NotImplementedException>(() => p.Show(p));
        Assert.Equal("Panel doesn't implement ignore single close additional", e.Message);
    }

    [Fact]
    public void DefaultShownPanelSlidesInByItself()
    {
        using var f = new LucentFixture();
        var p = NewPanel(f, Direction.Top, defaultState: State.Shown);
        // Show is not called anywhere here: defaultState alone makes the panel slide in during
        // these frames.
        f.Host.RunSeconds(0.5f);
        Assert.Equal(State.Shown, p.currentState);
        Assert.Equal(Vector2.Zero, p.GetComponent<RectTransform>()!.anchoredPosition);
    }

    /// <summary>
    /// Children start at scale zero and grow one after another. With a delay of 0.1 and a gap of
    /// 0.2, A is due at about 0.1 s and B at about 0.3 s, so at 0.36 s A is full size while B has
    /// barely begun.
    /// </summary>
    [Fact]
    public void ChildrenGrowInStaggeredOnlyOnTheFirstShow()
    {
        using var f = new LucentFixture();
        TransitionableElement[] kids = [];
        var p = f.Make<Panel>("Panel", new Vector2(400f, 300f), p =>
        {
            p.properties = LucentFixture.Props;
            p.childAnimationDelay = 0.1f;
            p.childAnimationGap = 0.2f;
        }, e =>
        {
            var off = LucentFixture.Child(e, "Off");
            // The inactive child is left out of the zero-scale check below, yet has to be at full
            // scale in the end.
            off.entity.SetActive(false);
            kids = [LucentFixture.Child(e, "A"), LucentFixture.Child(e, "B"), off];
        });
        f.Host.RunFrames(3);
        Assert.All(kids[..2], k => Assert.Equal(Vector3.Zero, k.transform.localScale));
        p.Show();
        f.Host.RunSeconds(0.36f);
        Assert.Equal(Vector3.One, kids[0].transform.localScale);
        Assert.True(kids[1].transform.localScale.X < 1f);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(Vector3.One, kids[1].transform.localScale);
        Assert.Equal(Vector3.One, kids[2].transform.localScale);

        p.Hide();
        f.Host.RunSeconds(0.5f);
        // Puts A back to zero by hand. A repeated stagger would have grown it well within the 0.6
        // s that follow, so staying at zero shows that the second Show leaves children alone.
        kids[0].Vanish();
        p.Show();
        f.Host.RunSeconds(0.6f);
        Assert.Equal(Vector3.Zero, kids[0].transform.localScale);
    }
}
