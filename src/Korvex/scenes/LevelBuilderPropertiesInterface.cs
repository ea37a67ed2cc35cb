/*
 * Assembles the popup for editing a block's settings and wires it to a LevelBuilderPropertiesPanel
 * on the same entity. Build makes the frame and header first, then one group of controls per block
 * kind, and hands the panel the references it needs to reach them. A user's change travels from a
 * control's event to an Update method of the panel. The last step registers panel and popup on
 * builder.placement, so that field has to be set before Build is called.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The properties popup on the right of the builder: the block's name and cell, then the controls of its kind.
/// The controls keep nothing in the preferences: they edit the block, not a setting.
/// </summary>
public static class LevelBuilderPropertiesInterface
{
    /// <summary>
    /// Also fixes the inner layout: a group is Width - 60 = 400 wide, a figure the full-width
    /// dropdowns and the checkbox repeat as a literal, so change them together.
    /// </summary>
    private const float Width = 460f;

    public static Popup Build(Transform root, LevelBuilder builder)
    {
        var e = new Entity("PropertiesPopup");
        var rt = e.AddComponent<RectTransform>();
        e.transform.SetParent(root, false);
        e.AddComponent<Canvas>();
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 0.5f);
        rt.pivot = new Vector2(1f, 0.5f);
        rt.anchoredPosition = new Vector2(-120f, 40f);
        rt.sizeDelta = new Vector2(Width, 420f);
        var popup = e.AddComponent<Popup>();
        popup.isSingleShowPopup = false;
        popup.properties = new TweenProperties { showEase = Korvex.Engine.Tweening.Ease.OutBack, hideEase = Korvex.Engine.Tweening.Ease.InCubic, duration = 0.25f };
        var surface = UIElements.CreateStretched("Surface", rt.transform);
        WidgetFactory.Surface(surface, 28f, 0.92f);
        var s = surface.transform;
        WidgetFactory.Label(WidgetFactory.At("Caption", s, 30f, 20f, 300f, 28f), "Block properties", 18f, 600, TextAnchor.MiddleLeft, 0.6f).raycastTarget = false;
        var panel = e.AddComponent<LevelBuilderPropertiesPanel>();
        panel.levelBuilder = builder;
        panel.blockTypeText = WidgetFactory.Label(WidgetFactory.At("BlockType", s, 30f, 48f, 330f, 40f), "", 28f, 700);
        panel.blockTypeText.wrap = false;
        panel.positionText = WidgetFactory.Label(WidgetFactory.At("Position", s, 30f, 90f, 330f, 30f), "", 20f, 500, TextAnchor.MiddleLeft, 0.7f);
        // At x 380 and 56 wide, the button ends 24 short of the right edge, and the 330 wide
        // labels that start at 30 stop 20 before it.
        WidgetFactory.IconButton(s, "Close", new Vector2(Width - 80f, 20f), new Vector2(56f, 52f), MaterialIcon.Close, setup: b => b.onClick.AddListener(() => popup.Hide()));

        var teleporter = Group(s, "TeleporterItems");
        Caption(teleporter, "Teleporter", 0f);
        panel.teleporterTypeDropdown = WidgetFactory.Dropdown(teleporter.transform, "TeleporterType", new Vector2(0f, 34f), 190f, [.. Enum.GetNames<Teleporter.TeleporterType>()], "", 0,
            d => d.onSelectedItemChanged.AddListener(panel.UpdateTeleporterType));
        Caption(teleporter, "Pair number (0–100)", 104f, 210f);
        // The y of 124 - 90 is 34, the dropdown's row. An x of 210 leaves 20 after the 190 wide
        // dropdown, and the field ends at the group's 400.
        panel.teleporterIDField = WidgetFactory.TextField(teleporter.transform, "TeleporterID", new Vector2(210f, 124f - 90f), 190f, BuilderEditGlyphs.Link, "0", ContentType.IntegerNumber, f =>
        {
            f.characterLimit = 4;
            // Listens for the end of the edit, so typing 42 reaches the panel once as a whole and
            // not first as 4.
            f.onEndEdit.AddListener(panel.UpdateTeleporterID);
        });
        Hint(teleporter, "An entry sends the player to the exit with the same pair number.", 120f);
        panel.teleporterItems = teleporter.entity;

        var speed = Group(s, "SpeedChangerItems");
        Caption(speed, "New speed", 0f);
        // These names are written by hand, and Speed.Regular cast to int picks the starting entry,
        // so their order has to follow the values of Speed.
        panel.speedChangerSpeedDropdown = WidgetFactory.Dropdown(speed.transform, "Speed", new Vector2(0f, 34f), 400f, ["Very slow", "Slow", "Regular", "Fast", "Very fast", "Extreme"], "", (int)Speed.Regular,
            d => d.onSelectedItemChanged.AddListener(panel.UpdateSpeedChangerSpeed));
        panel.speedChangerChangeMusicSpeedCheckbox = WidgetFactory.Checkbox(speed.transform, "ChangeMusicSpeed", new Vector2(0f, 110f), 400f, "The music's tempo follows", "", true,
            c => c.onValueChanged.AddListener(panel.UpdateSpeedChangerChangeMusicSpeed));
        panel.speedChangerItems = speed.entity;

        var light = Group(s, "LightControllerItems");
        Caption(light, "Light level", 0f);
        panel.lightControllerLightLevelDropdown = WidgetFactory.Dropdown(light.transform, "LightLevel", new Vector2(0f, 34f), 400f, [.. Enum.GetNames<LightLevel>()], "", (int)LightLevel.Regular,
            d => d.onSelectedItemChanged.AddListener(panel.UpdateLightControllerLightLevel));
        panel.lightControllerItems = light.entity;

        builder.placement!.propertiesPanelInfo = panel;
        builder.placement.propertiesPopup = popup;
        return popup;
    }

    /// <summary>
    /// The groups share this one rectangle, so two of them active together would overlap. It starts
    /// at 140, below the position line, which ends at 120.
    /// </summary>
    private static RectTransform Group(Transform parent, string name)
    {
        var rt = WidgetFactory.At(name, parent, 30f, 140f, Width - 60f, 260f);
        return rt;
    }

    private static void Caption(RectTransform group, string text, float y, float x = 0f) =>
        WidgetFactory.Label(WidgetFactory.At("Caption", group.transform, x, y, 260f, 30f), text, 18f, 600, TextAnchor.MiddleLeft, 0.6f).raycastTarget = false;

    private static void Hint(RectTransform group, string text, float y)
    {
        var t = WidgetFactory.Label(WidgetFactory.At("Hint", group.transform, 0f, y, Width - 60f, 60f), text, 17f, 400, TextAnchor.UpperLeft, 0.6f);
        t.raycastTarget = false;
    }
}
