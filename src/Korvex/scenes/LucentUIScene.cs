using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>The main menu scene: the title and the shipped levels to play, until the full menu lands.</summary>
public static class LucentUIScene
{
    public const string Name = "LucentUI";

    private static readonly Color Ink = Color.Html("#EEF2FF");
    private static readonly Color Muted = Color.Html("#9AA8D0");

    public static void Build(Scene scene)
    {
        var canvas = UIElements.CreateCanvas("MenuCanvas");
        var root = canvas.transform;
        // The video plays behind a dark veil that keeps the list readable; the menu fades in once the
        // splash has had its moment.
        var video = MenuVideoLayer.Build();
        var background = UIElements.CreateStretched("Backdrop", root);
        UIElements.AddImage(background, Color.Html("#0C0E18").WithAlpha(0.55f));
        var group = canvas.entity.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        video.onSplashCompleteDesktop.AddListener(() => Tween.Alpha(group, 1f, 0.6f, Ease.OutCubic, unscaledTime: true));
        video.onSplashCompleteMobile.AddListener(() => Tween.Alpha(group, 1f, 0.6f, Ease.OutCubic, unscaledTime: true));

        var title = UIElements.CreateRect("MenuTitle", root, new Vector2(0.5f, 0.86f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 140f));
        UIElements.AddText(title, "Korvex", 110f, Ink, TextAnchor.MiddleCenter, 800);
        var hint = UIElements.CreateRect("MenuHint", root, new Vector2(0.5f, 0.86f), new Vector2(0.5f, 0.5f), new Vector2(0f, -95f), new Vector2(1200f, 50f));
        UIElements.AddText(hint, "Choose a level: arrows and Enter, a number key, or click", 30f, Muted, TextAnchor.MiddleCenter);

        var levels = SampleLevels.Load();
        var menu = new Entity("SampleLevelMenu").AddComponent<SampleLevelMenu>();
        menu.levels = levels;
        const float rowHeight = 92f;
        var top = (levels.Count - 1) * rowHeight / 2f;
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var row = UIElements.CreateRect($"Level{i + 1}", root, new Vector2(0.5f, 0.45f), new Vector2(0.5f, 0.5f), new Vector2(0f, top - i * rowHeight), new Vector2(980f, rowHeight - 14f));
            menu.rows.Add(UIElements.AddImage(row, menu.rowColour, 18f));
            var hover = row.entity.AddComponent<SampleLevelRow>();
            hover.menu = menu;
            hover.index = i;

            var number = UIElements.CreateRect("Number", row.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(60f, 60f));
            UIElements.AddText(number, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 40f, Muted, TextAnchor.MiddleLeft, 700).raycastTarget = false;
            var name = UIElements.CreateRect("Name", row.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(560f, 60f));
            UIElements.AddText(name, l.name, 40f, Ink, TextAnchor.MiddleLeft, 600).raycastTarget = false;
            var facts = UIElements.CreateRect("Facts", row.transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(320f, 60f));
            var stars = new string('★', Math.Clamp(l.difficulty, 0, 5)) + new string('☆', Math.Clamp(5 - l.difficulty, 0, 5));
            UIElements.AddText(facts, $"{stars}   {l.length} m", 28f, Muted, TextAnchor.MiddleRight).raycastTarget = false;
        }
        if (levels.Count == 0)
        {
            var none = UIElements.CreateRect("NoLevels", root, new Vector2(0.5f, 0.45f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 60f));
            UIElements.AddText(none, $"No levels were found in {SampleLevels.Folder}", 30f, Muted, TextAnchor.MiddleCenter);
        }
        // The way into the builder until the menu has its own: the level saved on this computer, or a new one.
        var build = Brenmoor.LucentUI.WidgetFactory.TextButton(root, "BuildButton", Vector2.Zero, new Vector2(360f, 64f), "Build a level (B)", "\uea3c", primary: true,
            b => b.onClick.AddListener(() => LevelBuilderScene.Open()));
        var buildRect = build.GetComponent<RectTransform>()!;
        buildRect.anchorMin = buildRect.anchorMax = new Vector2(0.5f, 0.12f);
        buildRect.pivot = new Vector2(0.5f, 0.5f);
        buildRect.anchoredPosition = Vector2.Zero;
        var footer = UIElements.CreateRect("MenuFooter", root, new Vector2(0.5f, 0.06f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1600f, 40f));
        UIElements.AddText(footer, "In a level: arrows or A/D steer, Space or W jumps, R retries, Esc returns here", 26f, Muted, TextAnchor.MiddleCenter);

        GameScenes.AddFpsCounter();
    }
}
