/*
 * Promotes one level through a card and a banner that share a canvas kept across scene loads.
 * Ensure makes or returns the component, FetchFeatured chooses the level in a routine, and the
 * Show methods do nothing until that choice exists. Each advert is built from the chosen level the
 * first time it is shown, and afterwards is only switched on and off. A failed, skipped or empty
 * server listing falls back to a shipped level.
 */
using System.Collections;
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Net;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The game's own adverts: a full-screen card and a banner that promote a published level, on a canvas above
/// every scene. The featured level comes from the server's level list; offline, a level the game ships with.
/// </summary>
public sealed class HouseAdvert : Component
{
    public const string CardName = "HouseAdvertCard";
    public const string BannerName = "HouseAdvertBanner";

    public static HouseAdvert? Instance;

    /// <summary>The level the adverts promote; none until the list has been asked for, or when there is nothing to promote.</summary>
    public FeaturedLevel? featured;

    /// <summary>
    /// Set when the choice is finished, even if it found nothing, so a null level together with
    /// true means there is nothing to promote.
    /// </summary>
    public bool fetched;

    private Entity? card;
    private Entity? banner;
    /// <summary>
    /// True from the call to FetchFeatured until the routine has chosen, which keeps a second call
    /// from sending a second request.
    /// </summary>
    private bool fetching;

    /// <summary>
    /// A destroyed, hidden or never built card counts as not shown.
    /// </summary>
    public bool CardShown => card is { IsAlive: true, activeSelf: true };

    public bool BannerShown => banner is { IsAlive: true, activeSelf: true };

    /// <summary>The house advert's canvas, made on first use; it outlives scene loads.</summary>
    public static HouseAdvert Ensure()
    {
        // An instance whose entity has been destroyed is not reused; a new canvas replaces it.
        if (Instance is { IsAlive: true })
        {
            return Instance;
        }
        var canvas = UIElements.CreateCanvas("HouseAdvert", sortingOrder: 900, match: Application.isMobilePlatform || LucentUIBase.LoadedUIMode == LucentUIBase.UIMode.Mobile ? 1f : 0f);
        Entity.DontDestroyOnLoad(canvas.entity);
        Instance = canvas.entity.AddComponent<HouseAdvert>();
        return Instance;
    }

    protected override void OnDestroy()
    {
        // Only the current instance clears the field, so the end of an older one cannot drop its
        // replacement.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void FetchFeatured()
    {
        if (fetched || fetching)
        {
            return;
        }
        fetching = true;
        StartRoutine(FetchFeaturedProcess());
    }

    private IEnumerator FetchFeaturedProcess()
    {
        // Stays null when no request is made, which the choice below treats like an error reply.
        ServerReply? reply = null;
        if (Network.internetReachability != NetworkReachability.NotReachable && GlobalManager.ServerPHP.Length > 0)
        {
            var fields = new OrderedDictionary<string, string>();
            var target = "action";
            // A user id of -1 sends no userid field and leaves the target as "action".
            if (GlobalManager.UserID != -1)
            {
                fields["userid"] = GlobalManager.UserID.ToString(System.Globalization.CultureInfo.InvariantCulture);
                target = "userid";
            }
            // The callback stores the reply while the routine waits here, so it must be read only
            // after this yield.
            yield return OnlineManager.SendWebRequest(r => reply = r, "getlevels", target, fields);
        }
        // Pick also returns null when the list has no named level, so that case reaches the
        // shipped level too.
        featured = reply is { IsError: false } ok ? FeaturedLevel.Pick(LevelListing.ParseLevels(ok.body)) : null;
        featured ??= FeaturedLevel.Shipped(SampleLevels.Load());
        fetching = false;
        fetched = true;
    }

    public void ShowCard()
    {
        if (featured is null)
        {
            return;
        }
        // The texts are fixed when the card is built; changing the featured level later does not
        // alter a card that already exists.
        card ??= BuildCard(featured);
        card.SetActive(true);
    }

    /// <summary>
    /// Hiding keeps the entity, so the next ShowCard reuses it; before the first build this does
    /// nothing.
    /// </summary>
    public void HideCard() => card?.SetActive(false);

    public void ShowBanner()
    {
        if (featured is null)
        {
            return;
        }
        banner ??= BuildBanner(featured);
        banner.SetActive(true);
    }

    public void HideBanner() => banner?.SetActive(false);

    /// <summary>
    /// Labels read markup, as the banner's bold and size tags show, so a level or author name must
    /// not open a tag of its own. Swapping the opening bracket for a lookalike makes a name
    /// containing a tag appear as plain text.
    /// </summary>
    private static string Plain(string s) => s.Replace("<", "‹", StringComparison.Ordinal);

    private Entity BuildCard(FeaturedLevel level)
    {
        var root = UIElements.CreateStretched(CardName, transform);
        // The veil takes every touch, so nothing under the card is pressed by mistake.
        UIElements.AddImage(root, new Color(0.03f, 0.04f, 0.09f, 0.78f));
        var frame = WidgetFactory.Centred("Frame", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 700f));
        WidgetFactory.Surface(frame, 48f, 0.94f);
        var badge = WidgetFactory.At("Badge", frame.transform, 64f, 60f, 300f, 52f);
        UIElements.AddImage(badge, WidgetFactory.Accent, 26f).raycastTarget = false;
        UIElements.AddText(UIElements.CreateStretched("Caption", badge.transform), "FEATURED LEVEL", 24f, Color.white, TextAnchor.MiddleCenter, 800).raycastTarget = false;
        var icon = WidgetFactory.At("Icon", frame.transform, 860f, 150f, 280f, 280f);
        WidgetFactory.Icon(icon, MaterialIcon.PlayArrow, 128f, WidgetFactory.Accent);
        var name = WidgetFactory.Label(WidgetFactory.At("LevelName", frame.transform, 64f, 150f, 780f, 180f), Plain(level.name), 72f, 900);
        name.raycastTarget = false;
        // An empty author, which Pick produces when the server gives no username, leaves the line
        // blank rather than a lone "by".
        var by = level.author.Length > 0 ? "by " + Plain(level.author) : "";
        WidgetFactory.Label(WidgetFactory.At("Author", frame.transform, 64f, 340f, 780f, 60f), by, 36f, 500, TextAnchor.MiddleLeft, 0.7f).raycastTarget = false;
        // A certified level of length 300 reads "300 units  ·  certified"; an uncertified one
        // stops after "units".
        var facts = level.certified ? $"{level.length} units  ·  certified" : $"{level.length} units";
        WidgetFactory.Label(WidgetFactory.At("Facts", frame.transform, 64f, 410f, 780f, 50f), facts, 30f, 500, TextAnchor.MiddleLeft, 0.55f).raycastTarget = false;
        WidgetFactory.Label(WidgetFactory.At("Where", frame.transform, 64f, 520f, 700f, 100f), "Find it in the level browser and run it next.", 32f, 600, TextAnchor.MiddleLeft, 0.8f).raycastTarget = false;
        WidgetFactory.TextButton(frame.transform, "CloseButton", new Vector2(880f, 560f), new Vector2(260f, 84f), "Close", MaterialIcon.Close, primary: true,
            setup: b => b.onClick.AddListener(HideCard));
        return root.entity;
    }

    private Entity BuildBanner(FeaturedLevel level)
    {
        var root = WidgetFactory.Centred(BannerName, transform, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(980f, 96f));
        WidgetFactory.Surface(root, 48f, 0.9f);
        var badge = WidgetFactory.At("Badge", root.transform, 24f, 22f, 150f, 52f);
        UIElements.AddImage(badge, WidgetFactory.Accent, 26f).raycastTarget = false;
        UIElements.AddText(UIElements.CreateStretched("Caption", badge.transform), "FEATURED", 20f, Color.white, TextAnchor.MiddleCenter, 800).raycastTarget = false;
        // The size tag wraps only the author, so it shows smaller than the bold name on the same
        // line; with no author the name stands alone.
        var by = level.author.Length > 0 ? $"  <size=26>by {Plain(level.author)}</size>" : "";
        WidgetFactory.Label(WidgetFactory.At("Line", root.transform, 196f, 12f, 760f, 72f), $"<b>{Plain(level.name)}</b>{by}", 34f, 500).raycastTarget = false;
        return root.entity;
    }
}
