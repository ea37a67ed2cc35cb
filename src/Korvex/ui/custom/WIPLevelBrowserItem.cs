/*
 * Fills a row of the level list with one level's data and a progress bar; the slide on hover and
 * press comes from SlidingTextButton, which moves the name text relative to the position kept
 * here. Fields left null are skipped.
 */
using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>One of the player's work-in-progress levels in the browser.</summary>
public class WIPLevelBrowserItem : SlidingTextButton
{
    public Text? levelNameText;
    public Text? levelLengthText;
    public Text? dateEditedText;
    public Entity? completableIcon;

    /// <summary>A bar along the item's foot that fills while the level downloads.</summary>
    public Image? progressBar;


    /// <summary>
    /// Set through RestX in the base Awake; each slide adds its offset to this value, so repeated
    /// slides do not drift.
    /// </summary>
    private float defaultNameTextPosition;

    protected override RectTransform? SlidingText => levelNameText?.rectTransform;

    protected override float RestX { get => defaultNameTextPosition; set => defaultNameTextPosition = value; }

    public void Repaint(string name, int length, string dateText, bool completable)
    {
        if (levelNameText is not null)
        {
            levelNameText.text = name;
        }
        if (levelLengthText is not null)
        {
            levelLengthText.text = length.ToString(CultureInfo.InvariantCulture) + "m";
        }
        if (dateEditedText is not null)
        {
            dateEditedText.text = dateText;
        }
        if (completableIcon is not null && completableIcon.activeSelf != completable)
        {
            completableIcon.SetActive(completable);
        }
    }

    public void ShowProgress(float? progress)
    {
        if (progressBar is not null)
        {
            progressBar.entity.SetActive(progress is not null);
            // A download at its very start still shows a sliver: 0 becomes 0.02, while 1.2 is cut
            // to 1.
            progressBar.fillAmount = Math.Clamp(progress ?? 0f, 0.02f, 1f);
        }
    }
}
