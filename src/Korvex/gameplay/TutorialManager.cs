using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Shows a tutorial segment's instructions, with time stopped until they are read, and moves the player's
/// respawn point to the segment reached. The respawn point only ever moves forward.
/// </summary>
public sealed class TutorialManager : Component
{
    public Showable? popup;
    public Text? popupTitle;
    public Text? popupText;
    public Entity? segmentParent;
    public Player? player;
    public bool disable;

    private int lastSegmentIndex;

    /// <summary>The highest segment reached.</summary>
    public int LastSegmentIndex => lastSegmentIndex;

    /// <summary>An instruction popup is up and holds time still.</summary>
    public bool popupShown { get; private set; }

    /// <summary>Raised when a segment's instructions are shown, with the segment's index.</summary>
    public UIEvent<int> onSegmentShown = new();

    public void ShowSegment(int index, string title, string text, Speed speed, bool changeMusicSpeed)
    {
        if (index < lastSegmentIndex)
        {
            return;
        }
        lastSegmentIndex = index;
        if (player is not null && segmentParent is not null && index >= 0 && index < segmentParent.transform.childCount)
        {
            var mark = segmentParent.transform.GetChild(index).position;
            player.startPosition = new Vector3(0f, mark.Y, mark.Z - 5f);
        }
        if (popupTitle is not null)
        {
            popupTitle.text = title;
        }
        if (popupText is not null)
        {
            popupText.text = text;
        }
        player?.ChangeSpeed(speed, changeMusicSpeed);
        if (!disable)
        {
            ShowPopup();
            onSegmentShown.Invoke(index);
        }
    }

    public void ShowPopup()
    {
        popupShown = true;
        popup?.Show();
        Time.timeScale = 0f;
    }

    public void HidePopup()
    {
        if (!popupShown)
        {
            return;
        }
        popupShown = false;
        popup?.Hide();
        Time.timeScale = 1f;
    }
}
