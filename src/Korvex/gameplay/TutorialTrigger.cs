using Brenmoor.LucentUI;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// The start of one tutorial segment: a volume across the lane that hands the segment's instructions, speed and
/// respawn point to the manager when the player runs into it. Its index is its place among its siblings.
/// </summary>
public sealed class TutorialTrigger : Component
{
    public TutorialManager? tutorialManager;
    public string title = "";
    public string textDesktop = "";
    public string textMobile = "";
    public Speed speed = Speed.Regular;
    public bool changeMusicSpeed;

    /// <summary>The text for the interface the game runs in; a phone with no text of its own reads the desktop one.</summary>
    public string Text => !string.IsNullOrEmpty(textMobile) && LucentUIBase.LoadedUIMode != LucentUIBase.UIMode.Desktop
        ? textMobile
        : textDesktop;

    protected override void OnTriggerEnter(TriggerContact other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }
        tutorialManager?.ShowSegment(transform.GetSiblingIndex(), title, Text, speed, changeMusicSpeed);
    }
}
