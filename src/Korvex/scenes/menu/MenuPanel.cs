using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// One of the menu's centred panels: a blurred surface with an icon, a title, a close button and a body for its
/// content. Panels are single-show popups, so opening one closes the others.
/// </summary>
public sealed class MenuPanel
{
    public required Popup popup;
    public required RectTransform body;
    public required IconButton closeButton;
    public required Text title;

    /// <summary>The body's size, for content builders that lay out by hand.</summary>
    public Vector2 bodySize;

    /// <summary>The widgets of the panel in Tab order; the close button is appended when the ring is closed.</summary>
    public List<Component> stops = [];

    public const float HeaderHeight = 112f;
    public const float Padding = 40f;

    public static Vector2 SizeFor(MenuVariant variant) => variant == MenuVariant.Mobile ? new Vector2(1560f, 940f) : new Vector2(1100f, 760f);

    /// <summary>Centred on the screen, a little right of the desktop's menu column so it never covers the column's buttons.</summary>
    public static MenuPanel Create(Transform root, string name, string title, string icon, MenuVariant variant, Vector2? size = null)
    {
        var s = size ?? SizeFor(variant);
        var e = new Entity(name);
        e.SetActive(false);
        e.transform.SetParent(root, false);
        var rt = e.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = s;
        rt.anchoredPosition = variant == MenuVariant.Desktop ? new Vector2(230f, -10f) : Vector2.Zero;
        e.AddComponent<Canvas>();
        var popup = e.AddComponent<Popup>();
        popup.properties = new TweenProperties { showEase = Ease.OutBack, hideEase = Ease.InCubic, duration = 0.28f };
        popup.childAnimationDelay = 0.08f;
        popup.childAnimationGap = 0.04f;

        var surface = UIElements.CreateStretched("Surface", e.transform);
        WidgetFactory.Surface(surface, 36f, 0.78f);
        var badge = WidgetFactory.At("IconBadge", surface.transform, Padding, 32f, 56f, 56f);
        UIElements.AddImage(badge, WidgetFactory.Accent, 18f);
        WidgetFactory.Icon(UIElements.CreateStretched("Glyph", badge.transform), icon, 34f, Color.white);
        var titleText = WidgetFactory.Label(WidgetFactory.At("Title", surface.transform, Padding + 76f, 30f, s.X - 260f, 60f), title, 38f, 800);
        titleText.wrap = false;
        var close = WidgetFactory.IconButton(surface.transform, "CloseButton", new Vector2(s.X - Padding - 56f, 32f), new Vector2(56f, 56f), MaterialIcon.Close,
            setup: b => b.onClick.AddListener(() => popup.Hide()));
        var body = WidgetFactory.At("Body", surface.transform, Padding, HeaderHeight, s.X - 2 * Padding, s.Y - HeaderHeight - Padding);
        e.SetActive(true);
        return new MenuPanel { popup = popup, body = body, closeButton = close, title = titleText, bodySize = new Vector2(s.X - 2 * Padding, s.Y - HeaderHeight - Padding) };
    }

    /// <summary>A line of quiet text, for empty and coming states.</summary>
    public static Text Note(Transform parent, string name, string text, float x, float y, float w, float h, float size = 22f)
    {
        var t = WidgetFactory.Label(WidgetFactory.At(name, parent, x, y, w, h), text, size, 400, TextAnchor.UpperLeft, 0.7f);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A centred "on its way" message with an icon, for panels whose content is not there yet.</summary>
    public static void ComingState(Transform parent, Vector2 size, string icon, string heading, string text)
    {
        var glyph = WidgetFactory.Centred("ComingIcon", parent, new Vector2(0.5f, 1f), new Vector2(0f, -size.Y * 0.3f), new Vector2(120f, 120f));
        UIElements.AddImage(glyph, WidgetFactory.Quiet, 60f).raycastTarget = false;
        WidgetFactory.Icon(UIElements.CreateStretched("Glyph", glyph.transform), icon, 64f, WidgetFactory.Accent);
        var h = WidgetFactory.Centred("ComingTitle", parent, new Vector2(0.5f, 1f), new Vector2(0f, -size.Y * 0.3f - 110f), new Vector2(size.X - 80f, 50f));
        WidgetFactory.Label(h, heading, 30f, 700, TextAnchor.MiddleCenter).raycastTarget = false;
        var b = WidgetFactory.Centred("ComingText", parent, new Vector2(0.5f, 1f), new Vector2(0f, -size.Y * 0.3f - 180f), new Vector2(Math.Min(size.X - 80f, 720f), 90f));
        WidgetFactory.Label(b, text, 21f, 400, TextAnchor.UpperCenter, 0.7f).raycastTarget = false;
    }

    /// <summary>A clipped page view filling <paramref name="area"/>, made inactive: add the pages, then switch it on.</summary>
    public static PageView PageView(RectTransform area, string name, Direction from, Direction to)
    {
        area.entity.AddComponent<RectMask2D>();
        var e = new Entity(name, area.transform);
        e.SetActive(false);
        e.AddComponent<RectTransform>().Stretch();
        var view = e.AddComponent<PageView>();
        view.from = from;
        view.to = to;
        return view;
    }

    /// <summary>A page filling its view, sliding in and out together with the page it replaces.</summary>
    public static Page NewPage(PageView view, string id, float duration, bool showBackButton = false)
    {
        var e = new Entity(id + "Page", view.transform);
        e.AddComponent<RectTransform>().Stretch();
        var page = e.AddComponent<Page>();
        page.id = id;
        page.showBackButton = showBackButton;
        page.properties = new TweenProperties { showEase = Ease.OutQuint, hideEase = Ease.OutQuint, duration = duration };
        page.childAnimationDelay = 0.05f;
        page.childAnimationGap = 0.03f;
        return page;
    }
}
