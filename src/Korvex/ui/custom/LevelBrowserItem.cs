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

    /// <summary>The glyph on the swatch; dark on a pale theme, white on the others.</summary>
    public Text? themeGlyph;

    /// <summary>A bar along the item's foot that fills while the level downloads.</summary>
    public Image? progressBar;


    private float defaultNameTextPosition;
    private float[]? iconSlots;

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
        PackIcons();
    }

    // The icons on show close up to the right, so one icon does not stand alone with gaps where the others would be.
    private void PackIcons()
    {
        var icons = new[] { completedIcon, certifiedIcon, downloadedIcon, mobileFriendlyIcon };
        var rects = icons.Select(i => i?.GetComponent<RectTransform>()).ToArray();
        if (rects.Any(r => r is null))
        {
            return;
        }
        iconSlots ??= rects.Select(r => r!.anchoredPosition.X).ToArray();
        var shown = icons.Count(i => i!.activeSelf);
        var slot = iconSlots.Length - shown;
        for (var i = 0; i < icons.Length; i++)
        {
            if (icons[i]!.activeSelf)
            {
                var rt = rects[i]!;
                rt.anchoredPosition = new System.Numerics.Vector2(iconSlots[slot++], rt.anchoredPosition.Y);
            }
        }
    }

    public void ShowDetails(int difficultyRating, (string name, Color colour)? theme, float? downloadProgress)
    {
        if (difficultyText is not null)
        {
            var lit = Math.Clamp(difficultyRating, 0, 5);
            difficultyText.text = lit == 0 ? "<color=#5B7CFA>New</color>" : new string('\u2605', lit) + "<color=#8A94B840>" + new string('\u2605', 5 - lit) + "</color>";
        }
        if (themeSwatch is not null)
        {
            themeSwatch.entity.SetActive(theme is not null);
            if (theme is { } t)
            {
                themeSwatch.color = t.colour;
                if (themeGlyph is not null)
                {
                    var light = 0.2126f * t.colour.r + 0.7152f * t.colour.g + 0.0722f * t.colour.b > 0.72f;
                    themeGlyph.color = light ? new Color(0.08f, 0.09f, 0.14f, 0.55f) : Color.white.WithAlpha(0.9f);
                }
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
