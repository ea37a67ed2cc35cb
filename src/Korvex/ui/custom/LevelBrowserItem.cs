using System.Globalization;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>One published level in the browser, as a card or a compact row.</summary>
public class LevelBrowserItem : SlidingTextButton
{
    public Image? tintImage;
    public Text? levelNameText;
    public Text? levelAuthorText;
    public Text? levelLengthText;
    public Entity? completedIcon;
    public Entity? certifiedIcon;
    public Entity? downloadedIcon;
    public Entity? mobileFriendlyIcon;

    /// <summary>The difficulty as five stars (lit up to the rating), or the word "New" for a level nobody has rated yet.</summary>
    public Text? difficultyText;

    /// <summary>The theme's colour and name, when the level's theme is known on this device.</summary>
    public Image? themeSwatch;
    public Text? themeText;

    /// <summary>A bar along the item's foot that fills while the level downloads.</summary>
    public Image? progressBar;

    /// <summary>The level this item shows now; items are reused as the list scrolls.</summary>
    public int boundLevelId = int.MinValue;

    private float defaultNameTextPosition;

    protected override RectTransform? SlidingText => levelNameText?.rectTransform;

    protected override float RestX { get => defaultNameTextPosition; set => defaultNameTextPosition = value; }

    public void SetContent(Color tintColour, string name, string author, int length, bool completed, bool certified, bool downloaded, bool mobileFriendly)
    {
        if (tintImage is not null)
        {
            tintImage.color = tintColour;
        }
        if (levelNameText is not null)
        {
            levelNameText.text = name;
        }
        if (levelAuthorText is not null)
        {
            levelAuthorText.text = author;
        }
        if (levelLengthText is not null)
        {
            levelLengthText.text = length.ToString(CultureInfo.InvariantCulture) + "m";
        }
        Show(completedIcon, completed);
        Show(certifiedIcon, certified);
        Show(downloadedIcon, downloaded);
        Show(mobileFriendlyIcon, mobileFriendly);
    }

    public void ShowDetails(int difficultyRating, (string name, Color colour)? theme, float? downloadProgress)
    {
        if (difficultyText is not null)
        {
            var lit = Math.Clamp(difficultyRating, 0, 5);
            difficultyText.text = lit == 0 ? "<b>New</b>" : new string('\u2605', lit) + "<color=#8A94B840>" + new string('\u2605', 5 - lit) + "</color>";
        }
        if (themeSwatch is not null)
        {
            themeSwatch.entity.SetActive(theme is not null);
            if (theme is { } t)
            {
                themeSwatch.color = t.colour;
            }
        }
        if (themeText is not null)
        {
            themeText.text = theme?.name ?? "";
        }
        if (progressBar is not null)
        {
            progressBar.entity.SetActive(downloadProgress is not null);
            progressBar.fillAmount = Math.Clamp(downloadProgress ?? 0f, 0.02f, 1f);
        }
    }

    private static void Show(Entity? e, bool on)
    {
        if (e is not null && e.activeSelf != on)
        {
            e.SetActive(on);
        }
    }
}
