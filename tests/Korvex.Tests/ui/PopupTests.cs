/*
 * Exercises popups that grow from zero to full scale in place and, when flagged as single-show,
 * hide the others listed in the manager's singleShowPopups. ThreePopups builds the popups,
 * registers them with the manager and runs two frames so that they reach their hidden start. State
 * changes inside Show and Hide, while scale and canvas follow over later frames.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;

namespace Korvex.Tests.UI;

public class PopupTests
{
    private static Popup[] ThreePopups(LucentFixture f)
    {
        var popups = new Popup[3];
        for (var i = 0; i < 3; i++)
        {
            popups[i] = f.Make<Popup>("Popup" + i, new Vector2(300f, 200f), p => p.properties = LucentFixture.Props);
        }
        // Replaces the manager's list with just these three, so no other popup can be closed by a
        // Show.
        f.Manager.singleShowPopups = [.. popups];
        f.Host.RunFrames(2);
        return popups;
    }

    [Fact]
    public void PopupsStartHiddenAndGrowInPlace()
    {
        using var f = new LucentFixture();
        var p = ThreePopups(f)[0];
        Assert.Equal(State.Hidden, p.currentState);
        Assert.Equal(Vector3.Zero, p.transform.localScale);
        var shows = 0;
        p.onShow.AddListener(() => shows++);
        p.Show();
        // Four frames of 0.02 s are only 0.08 s, so the scale is caught strictly between its two
        // ends.
        f.Host.RunFrames(4);
        Assert.InRange(p.transform.localScale.X, 0.01f, 0.999f);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(Vector3.One, p.transform.localScale);
        p.Hide();
        f.Host.RunSeconds(0.3f);
        Assert.False(p.Canvas!.enabled);
        // Hiding an already hidden popup is harmless, and the count of 1 shows that neither Hide
        // raised onShow.
        p.Hide();
        Assert.Equal(1, shows);
    }

    /// <summary>
    /// Row one closes both others, row two spares the popup passed to Show, and row three closes
    /// nothing because the opener itself is not single-show.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { State.Shown, State.Hidden, State.Hidden })]
    [InlineData(true, false, new[] { State.Shown, State.Hidden, State.Shown })]
    [InlineData(false, true, new[] { State.Shown, State.Shown, State.Shown })]
    public void SingleShowClosesTheOthers(bool keepThird, bool notSingle, State[] expected)
    {
        using var f = new LucentFixture();
        var p = ThreePopups(f);
        p[1].Show();
        // Lets the third popup open without closing the second, so two are open before p[0] shows.
        // The flag governs what a popup closes, not whether it can be closed: in row one p[0]
        // still hides this one.
        p[2].isSingleShowPopup = false;
        p[2].Show();
        f.Host.RunSeconds(0.3f);
        p[0].isSingleShowPopup = !notSingle;
        if (keepThird)
        {
            p[0].Show(p[2]);
        }
        else
        {
            p[0].Show();
        }
        f.Host.RunSeconds(0.3f);
        Assert.Equal(expected, p.Select(x => x.currentState).ToArray());
    }

    [Fact]
    public void AFailingPopupIsLoggedAndTheRestStillClose()
    {
        using var f = new LucentFixture();
        var p = ThreePopups(f);
        p[2].Show();
        // Constructed directly instead of through an entity, so hiding it fails. It stands first
        // in the list, and p[2] is reached only if the loop carries on after the failure.
        var broken = new Popup();
        f.Manager.singleShowPopups = [broken, p[2]];
        var lines = new List<string>();
        void Listen(LogLevel _, string m) => lines.Add(m);
        // The event is static, so the finally block detaches the listener even when Show throws,
        // or it would outlive the test.
        Log.messageLogged += Listen;
        try
        {
            p[0].Show();
        }
        finally
        {
            Log.messageLogged -= Listen;
        }
        Assert.Equal(State.Hidden, p[2].currentState);
        Assert.Contains(lines, l => l.StartsWith("Could not hide ", StringComparison.Ordinal) && l.Contains(" due to : "));
    }
}
