/*
 * Fills a news card's texts and picture in one call, skipping any part that is not assigned, so a
 * layout may leave some out.
 */
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>A news card: title, body, date and a picture.</summary>
public class Card : Component
{
    public Text? titleText;
    public Text? contentText;
    public Text? dateText;
    public Image? iconImage;

    public void SetContent(string title, string content, string date, Sprite? icon)
    {
        if (titleText is not null)
        {
            titleText.text = title;
        }
        if (contentText is not null)
        {
            contentText.text = content;
        }
        if (dateText is not null)
        {
            dateText.text = date;
        }
        if (iconImage is not null)
        {
            iconImage.sprite = icon;
            // Without a sprite the image is switched off, and a later call that brings one
            // switches it on again.
            iconImage.enabled = icon is not null;
        }
    }
}
