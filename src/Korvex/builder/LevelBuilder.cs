using System.Globalization;
using System.Numerics;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The level builder. Its level's settings outlive the trip to a preview and back in process-wide fields;
/// the play flow reports a preview's outcome in <see cref="IsCompletable"/>. Every change to the blocks goes
/// through the placement's add and remove, every change to the settings through the operations here, so the
/// save state (and later an undo history) sees them all.
/// </summary>
public sealed partial class LevelBuilder : Component
{
    public static string? LevelName;
    public static int WIPLevelID = -1;
    public static int LevelLength;
    public static bool EnableJumping;
    public static byte LevelTheme;
    public static byte LevelSoundtrack;
    public static bool CreateNewLevel;
    public static LevelSerializationEngine LevelSerializationEngine = LevelSerializationEngine.Indev;

    /// <summary>The level has been completed by its author in a preview since its last change; only then may it be published.</summary>
    public static bool IsCompletable;

    /// <summary>Where the camera was when the builder was left for a preview, so the return puts the author back there.</summary>
    public static BuilderView? ReturnView;

    public const string NoSavedLevelMessage = "No saved level was found, so a new one has been started.";

    private bool hasChanged;
    private int newLevelLength;
    private byte selectedBlockID;
    public bool allAxisPlace;
    public bool dragPlace;
    public LevelBuilderPlacement? placement;
    public LineRenderer? playerTrack;
    public Entity? floor;
    public Entity? grid;
    public Entity? drawerItemTemplate;
    public RectTransform? parentList;
    public RectTransform? blocksList;
    public RectTransform? decorationList;
    public RectTransform? otherList;
    public Panel? drawerPanel;
    public InputField? levelNameField;
    public InputField? levelLengthField;
    public ToggleButton? jumpingToggleButton;
    public Popup? themePopup;
    public RectTransform? themeList;
    public Entity? themeItemTemplate;
    public string soundtrackSprite = BuilderGlyphs.MusicNote;
    public Popup? soundtrackPopup;
    public RectTransform? soundtrackList;
    public Entity? soundtrackItemTemplate;
    public Text? currentPlacingText;
    public Image? currentPlacingIcon;

    /// <summary>The toolbar's line that says whether the level on screen is saved.</summary>
    public Text? saveStateText;
    public LevelBuilderCameraRig? cameraRig;

    private bool populated;
    private readonly Dictionary<byte, TextButton> themeButtons = [];
    private readonly Dictionary<byte, TextButton> soundtrackButtons = [];
    private SaveState saveState;
    private bool uploading;

    public byte SelectedBlockID
    {
        get => selectedBlockID;
        set
        {
            selectedBlockID = value;
            var type = ResourceManager.BlockTypes.FirstOrDefault(b => b.id == value);
            if (type is null)
            {
                return;
            }
            if (currentPlacingText is not null)
            {
                currentPlacingText.text = type.name;
            }
            if (currentPlacingIcon is not null)
            {
                currentPlacingIcon.sprite = BuilderIcons.Of(type.icon);
            }
        }
    }

    /// <summary>Whether this visit started a new level (publishing waits for a visit that opened it).</summary>
    public bool HasChanged => hasChanged;

    public int NewLevelLength => newLevelLength;

    public SaveState CurrentSaveState => saveState;

    /// <summary>Whether a save is waiting for the server; another save is not started meanwhile.</summary>
    public bool IsUploading => uploading;

    protected override void Start()
    {
        PopulateDrawer();
        PopulateThemes();
        PopulateSoundtracks();
        SelectedBlockID = 0;
        string? startNotice = null;
        if (CreateNewLevel)
        {
            StartNewLevel();
        }
        else
        {
            startNotice = LoadLevelFromFile();
        }
        newLevelLength = LevelLength;
        if (PlayerTracker.LatestPositions is { Length: > 0 } path && playerTrack is not null)
        {
            playerTrack.SetPositions(path);
        }
        Shader.DisableKeyword("VERTEX_DISPLACEMENT_ON");
        UpdateBuilderThemeElements();
        MarkPicked();
        if (ReturnView is { } view)
        {
            cameraRig?.Restore(view);
            ReturnView = null;
        }
        if (startNotice is not null)
        {
            ShowMessage("New level", startNotice, BlackoutPopupSeverity.Warning);
        }
    }

    private void StartNewLevel()
    {
        History.Clear();
        IsCompletable = false;
        hasChanged = true;
        WIPLevelID = -1;
        LevelName = GenerateRandomLevelName();
        levelNameField?.SetTextWithoutNotify(LevelName);
        LevelLength = 100;
        levelLengthField?.SetTextWithoutNotify("100");
        LevelTheme = 0;
        GlobalManager.CurrentThemeID = 0;
        LevelSoundtrack = 0;
        if (jumpingToggleButton is not null)
        {
            // The toggle starts off and reports that through SetJumping, as a new level has no jumping.
            jumpingToggleButton.State = 0;
        }
        SetSaveState(SaveState.NotSaved);
    }

    public static string GenerateRandomLevelName() =>
        "Level " + Random.Shared.Next(1000000, 9999999).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the work-in-progress file into the scene. A missing or unreadable file starts a new level
    /// instead (an unreadable one is kept beside it as "wip.level.corrupt"); returns what to tell the player then.
    /// </summary>
    public string? LoadLevelFromFile()
    {
        var (level, problem) = ReadWorkInProgress();
        if (level is null)
        {
            StartNewLevel();
            return problem;
        }
        WipLevelNotes.Read();
        // A level file from elsewhere comes without a name; an empty one could not even be saved.
        LevelName ??= GenerateRandomLevelName();
        LevelTheme = level.theme;
        LevelSoundtrack = level.audioStyle;
        LevelLength = level.length;
        EnableJumping = level.jumping;
        levelNameField?.SetTextWithoutNotify(LevelName ?? "");
        levelLengthField?.SetTextWithoutNotify(LevelLength.ToString(CultureInfo.InvariantCulture));
        if (jumpingToggleButton is not null)
        {
            jumpingToggleButton.State = EnableJumping ? 1 : 0;
            Log.Info($"Jumping toggle state is {jumpingToggleButton.State}, because jumping is {EnableJumping}");
        }
        UpdateFloor();
        GlobalManager.CurrentThemeID = LevelTheme;
        foreach (var tile in level.tiles ?? [])
        {
            // A tile's map is shared and fixed; the block edits a copy of its own.
            var data = tile.data is null ? null : new Dictionary<string, byte>(tile.data, StringComparer.Ordinal);
            placement?.AddBlock(tile.id, new Vector3(tile.x, tile.y, tile.z), data, markEdited: false);
        }
        // What the server holds of it is known only once it has been saved there in this session.
        SetSaveState(GlobalManager.IsLoggedIn && WIPLevelID != -1 ? SaveState.Saved : SaveState.SavedLocally);
        return null;
    }

    private static (Level? level, string? problem) ReadWorkInProgress()
    {
        var path = GlobalManager.CurrentWIPLevel;
        if (!File.Exists(path))
        {
            return (null, NoSavedLevelMessage);
        }
        try
        {
            var level = DataStructures.DeserializeLevel(path, LevelSerializationEngine);
            if (level is not null)
            {
                return (level, null);
            }
        }
        catch (LevelDecodingException e)
        {
            Log.Info($"Reading {path} as {LevelSerializationEngine}: {e.Message}");
        }
        // A file written in the other encoding than the listing said is still the player's level.
        var other = LevelSerializationEngine == LevelSerializationEngine.Lightning ? LevelSerializationEngine.Indev : LevelSerializationEngine.Lightning;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var level = other == LevelSerializationEngine.Lightning ? DataStructures.DecodeLightning(bytes) : DataStructures.DecodeIndev(bytes);
            if (level is not null)
            {
                LevelSerializationEngine = other;
                return (level, null);
            }
        }
        catch (LevelDecodingException e)
        {
            Log.Warning($"The saved level {path} cannot be read: {e.Message}");
        }
        catch (IOException e)
        {
            Log.Warning($"The saved level {path} cannot be read: {e.Message}");
            return (null, "The saved level could not be read, so a new one has been started.");
        }
        var kept = path + ".corrupt";
        try
        {
            kept = AtomicFile.SetAside(path);
        }
        catch (IOException e)
        {
            Log.Warning($"Keeping {path} as {kept}: {e.Message}");
        }
        return (null, $"The saved level could not be read, so a new one has been started. The old file is kept as {Path.GetFileName(kept)}.");
    }

    // ----- save state -----

    /// <summary>Something about the level changed since it was last saved.</summary>
    public void MarkEdited() => SetSaveState(SaveState.Unsaved);

    private void SetSaveState(SaveState state)
    {
        saveState = state;
        if (saveStateText is not null)
        {
            saveStateText.text = state switch
            {
                SaveState.NotSaved => "Not saved yet",
                SaveState.Unsaved => "Unsaved changes",
                SaveState.Saving => "Saving…",
                SaveState.SavedLocally => "Saved on this device",
                _ => "Saved",
            };
        }
    }

    private void ShowMessage(string title, string message, BlackoutPopupSeverity severity)
    {
        var popup = LucentUIManager.Instance?.blackoutPopup;
        if (popup is null)
        {
            return;
        }
        popup.SetContent(title, message, severity, BlackoutPopupStyle.Ok, popup.Hide, null);
        popup.Show();
    }

    public enum SaveState
    {
        NotSaved,
        Unsaved,
        Saving,
        SavedLocally,
        Saved,
    }
}
