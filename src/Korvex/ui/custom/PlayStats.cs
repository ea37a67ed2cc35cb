using System.Globalization;
using System.Numerics;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The heads-up display's pill of figures: how far along the level, which attempt this is, and the gems of the
/// attempt. Gems are kept only for accounts, so a signed-out player sees no count and the pill closes up.
/// </summary>
public sealed class PlayStats : Component
{
    public GameEvents? gameEvents;
    public Player? player;
    public Text? progressText;
    public Text? attemptText;
    public Text? gemText;
    public Entity? gemSlot;
    public RectTransform? pill;
    public float widthWithGems;
    public float widthWithoutGems;

    // Texts are only rewritten when their figure changes: a new string every frame would be garbage for nothing.
    private int shownPercent = -1;
    private int shownAttempt = -1;
    private int shownGems = -1;
    private int shownSignedIn = -1;

    /// <summary>The attempt being played: the first is 1, and every retry adds one.</summary>
    public int Attempt => (gameEvents?.retries ?? 0) + 1;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (gameEvents is null)
        {
            return;
        }
        var percent = (int)MathF.Floor(Math.Clamp(gameEvents.Progress, 0f, 1f) * 100f);
        if (percent != shownPercent && progressText is not null)
        {
            shownPercent = percent;
            progressText.text = percent.ToString(CultureInfo.InvariantCulture) + " %";
        }
        if (Attempt != shownAttempt && attemptText is not null)
        {
            shownAttempt = Attempt;
            attemptText.text = "Attempt " + Attempt.ToString(CultureInfo.InvariantCulture);
        }
        var signedIn = GlobalManager.IsLoggedIn ? 1 : 0;
        if (signedIn != shownSignedIn)
        {
            shownSignedIn = signedIn;
            gemSlot?.SetActive(signedIn == 1);
            if (pill is not null)
            {
                pill.sizeDelta = new Vector2(signedIn == 1 ? widthWithGems : widthWithoutGems, pill.sizeDelta.Y);
            }
        }
        var gems = player?.gemCount ?? 0;
        if (gems != shownGems && gemText is not null)
        {
            shownGems = gems;
            gemText.text = gems.ToString(CultureInfo.InvariantCulture);
        }
    }
}
