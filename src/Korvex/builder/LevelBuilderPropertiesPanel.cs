using System.Globalization;
using System.Numerics;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The content of the properties popup: a block's type and cell and, for teleporters, speed changers and light
/// controllers, the controls that write its property map. Each write is one undo step.
/// </summary>
public sealed class LevelBuilderPropertiesPanel : Component
{
    public const byte TeleporterID = 13;
    public const byte SpeedChangerID = 14;
    public const byte LightControllerID = 16;
    public const int MaxTeleporterID = 100;

    private BuilderBlock? currentBlock;
    public Entity? teleporterItems;
    public Dropdown? teleporterTypeDropdown;
    public InputField? teleporterIDField;
    public Entity? speedChangerItems;
    public Dropdown? speedChangerSpeedDropdown;
    public Checkbox? speedChangerChangeMusicSpeedCheckbox;
    public Entity? lightControllerItems;
    public Dropdown? lightControllerLightLevelDropdown;
    public Text? blockTypeText;
    public Text? positionText;

    /// <summary>Where writes are recorded for undo.</summary>
    public LevelBuilder? levelBuilder;

    private Vector3? currentPosition;

    // Filling the controls reports their values back; those writes store the shown defaults, but they are
    // not something the player did, so they are no undo step.
    private bool filling;

    public enum PropertiesType
    {
        Standard = 0,
        Teleporter = 1,
        SpeedChanger = 2,
        LightController = 3,
    }

    public BuilderBlock? CurrentBlock => currentBlock;

    /// <summary>The cell of the block shown last.</summary>
    public Vector3? CurrentPosition => currentPosition;

    public static PropertiesType LayoutFor(byte blockID) => blockID switch
    {
        TeleporterID => PropertiesType.Teleporter,
        SpeedChangerID => PropertiesType.SpeedChanger,
        LightControllerID => PropertiesType.LightController,
        _ => PropertiesType.Standard,
    };

    protected override void Start() => ChangeAllItemsState(true);

    public void SetContent(PropertiesType type, BuilderBlock block, Vector3 position)
    {
        DisableAllItems();
        currentBlock = block;
        currentPosition = position;
        if (blockTypeText is not null)
        {
            blockTypeText.text = ResourceManager.BlockTypes.FirstOrDefault(b => b.id == block.blockID)?.name ?? "";
        }
        if (positionText is not null)
        {
            positionText.text = string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", position.X, position.Y, position.Z);
        }
        filling = true;
        try
        {
            switch (type)
            {
                case PropertiesType.LightController:
                    lightControllerItems?.SetActive(true);
                    Select(lightControllerLightLevelDropdown, block, "LClevel");
                    break;
                case PropertiesType.SpeedChanger:
                    speedChangerItems?.SetActive(true);
                    Select(speedChangerSpeedDropdown, block, "SPspeed");
                    if (speedChangerChangeMusicSpeedCheckbox is { } box)
                    {
                        box.Value = block.data.TryGetValue("SPmusic", out var music) ? music == 1 : box.DefaultValue;
                    }
                    break;
                case PropertiesType.Teleporter:
                    teleporterItems?.SetActive(true);
                    Select(teleporterTypeDropdown, block, "TPtype");
                    teleporterIDField?.SetTextWithoutNotify(block.data.TryGetValue("TPid", out var id) ? id.ToString(CultureInfo.InvariantCulture) : "0");
                    break;
            }
        }
        finally
        {
            filling = false;
        }
    }

    private static void Select(Dropdown? dropdown, BuilderBlock block, string key)
    {
        if (dropdown is not null)
        {
            dropdown.SelectedIndex = block.data.TryGetValue(key, out var stored) ? stored : dropdown.DefaultSelectedIndex;
        }
    }

    public void UpdateTeleporterType(int selectedIndex) => Store(TeleporterID, "TPtype", (byte)selectedIndex);

    public void UpdateTeleporterID(string id)
    {
        if (!IsEditing(TeleporterID))
        {
            return;
        }
        var value = ParsePairNumber(id);
        teleporterIDField?.SetTextWithoutNotify(value.ToString(CultureInfo.InvariantCulture));
        Store(TeleporterID, "TPid", value);
    }

    /// <summary>A typed pair number as stored: clamped to 0..100, and 0 for anything that is not a whole number.</summary>
    public static byte ParsePairNumber(string text)
    {
        if (long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            return (byte)Math.Clamp(n, 0, MaxTeleporterID);
        }
        // More digits than a long holds is still plainly a number, and far past the top.
        return text.Trim() is { Length: > 0 } t && t.TrimStart('-', '+').All(char.IsAsciiDigit) && t.TrimStart('-', '+').Length > 0
            ? (t.StartsWith('-') ? (byte)0 : (byte)MaxTeleporterID)
            : (byte)0;
    }

    public void UpdateSpeedChangerSpeed(int selectedIndex) => Store(SpeedChangerID, "SPspeed", (byte)selectedIndex);

    public void UpdateSpeedChangerChangeMusicSpeed(bool changeMusicSpeed) => Store(SpeedChangerID, "SPmusic", changeMusicSpeed ? (byte)1 : (byte)0);

    public void UpdateLightControllerLightLevel(int selectedIndex) => Store(LightControllerID, "LClevel", (byte)selectedIndex);

    // A stray report from a control of another kind, or for a block that was removed, writes nothing.
    private bool IsEditing(byte kind) => currentBlock is { IsAlive: true } b && b.blockID == kind;

    private void Store(byte kind, string key, byte value)
    {
        if (!IsEditing(kind))
        {
            return;
        }
        var block = currentBlock!;
        if (block.data.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        var before = CellContent.Of(block);
        block.data[key] = value;
        if (!filling && levelBuilder is not null && currentPosition is { } p)
        {
            levelBuilder.RecordCell(p, before, CellContent.Of(block));
            levelBuilder.MarkEdited();
        }
    }

    public void EnableAllItems() => ChangeAllItemsState(true);

    public void DisableAllItems() => ChangeAllItemsState(false);

    public void ChangeAllItemsState(bool state)
    {
        teleporterItems?.SetActive(state);
        speedChangerItems?.SetActive(state);
        lightControllerItems?.SetActive(state);
    }
}
