using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// A short note at the top of the screen that outlives scene loads, then fades away: how the game tells the
/// player once, whatever scene comes first, that it runs without its online features.
/// </summary>
public sealed class OfflineNotice : Component
{
    public const float ShowSeconds = 9f;
    public const float FadeSeconds = 1f;

    public CanvasGroup? group;
    public Text? message;

    private float shownFor;

    /// <summary>Puts the note on screen; it survives scene loads and removes itself.</summary>
    public static OfflineNotice Show(string text)
    {
        var canvas = UIElements.CreateCanvas("OfflineNotice", sortingOrder: 950);
        Entity.DontDestroyOnLoad(canvas.entity);
        var group = canvas.entity.AddComponent<CanvasGroup>();
        // Only to be read: clicks go through to the interface below.
        group.blocksRaycasts = false;
        group.interactable = false;
        var panel = UIElements.CreateRect("Panel", canvas.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(1500f, 96f));
        UIElements.AddImage(panel, new Color(0.1f, 0.06f, 0.06f, 0.88f), 18f).raycastTarget = false;
        var line = UIElements.CreateStretched("Message", panel.transform, 32f, 0f, 32f, 0f);
        var label = UIElements.AddText(line, text, 25f, new Color(1f, 0.86f, 0.78f), TextAnchor.MiddleCenter, 500);
        // The reason comes from the system (paths, exception texts); it is shown as it stands.
        label.richText = false;
        var notice = canvas.entity.AddComponent<OfflineNotice>();
        notice.group = group;
        notice.message = label;
        return notice;
    }

    protected override void Update()
    {
        // Unscaled: a paused play must not keep the note up for ever.
        shownFor += Time.unscaledDeltaTime;
        if (group is not null && shownFor > ShowSeconds)
        {
            group.alpha = Mathf.Clamp01(1f - (shownFor - ShowSeconds) / FadeSeconds);
        }
        if (shownFor >= ShowSeconds + FadeSeconds)
        {
            Entity.Destroy(entity);
        }
    }
}
