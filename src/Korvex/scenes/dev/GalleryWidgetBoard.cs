/*
 * Builds a popup holding a grid of widgets, one row per kind and one column per look, and freezes
 * each cell in its column's look. Build lays out the surface, titles and column headings, then
 * calls AddRow for each kind, which makes the cells and stores them in rows. Start later runs
 * PinLooks, which reads rows and sets the looks by column index, so rows must be filled before
 * that routine gets past its waits.
 */
using System.Collections;
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// A popup that shows every widget in each of its looks side by side (normal, hover, pressed, focused,
/// disabled), so a look can be judged without chasing it with the pointer.
/// </summary>
public sealed class GalleryWidgetBoard : Component
{
    public Popup popup = null!;

    /// <summary>One row per widget kind, one column per look.</summary>
    public List<InteractableElement[]> rows = [];

    /// <summary>
    /// The order is a contract with PinLooks, which addresses columns 0 to 4 by number; reordering
    /// or shortening this array without changing that method mislabels cells or indexes past the
    /// row.
    /// </summary>
    public static readonly string[] Looks = ["Normal", "Hover", "Pressed", "Focused", "Disabled"];

    private const float LabelWidth = 230f;
    /// <summary>
    /// The widest cells are 232 across, which leaves a gap of 32 before the next column.
    /// </summary>
    private const float ColumnWidth = 264f;
    private const float RowHeight = 76f;
    private const float Top = 150f;

    protected override void Start() => StartRoutine(PinLooks());

    // After the widgets' own first frame, when they have recorded where their parts rest.
    private IEnumerator PinLooks()
    {
        yield return null;
        yield return WaitForEndOfFrame.Instance;
        foreach (var row in rows)
        {
            row[0].HoldLook(hover: false, pressed: false, focusRing: false);
            row[1].HoldLook(hover: true, pressed: false, focusRing: false);
            // Hover stays on with pressed, as it would be under a real pointer.
            row[2].HoldLook(hover: true, pressed: true, focusRing: false);
            row[3].HoldLook(hover: false, pressed: false, focusRing: true);
            // Disabled is a real state of the widget rather than a held look, so it is set apart
            // from the HoldLook call, which only keeps hover, press and focus off.
            row[4].interactable = false;
            row[4].HoldLook(hover: false, pressed: false, focusRing: false);
        }
    }

    public static GalleryWidgetBoard Build(Transform root)
    {
        var e = new Entity("WidgetBoard");
        var rt = e.AddComponent<RectTransform>();
        e.transform.SetParent(root, false);
        e.AddComponent<Canvas>();
        var popup = e.AddComponent<Popup>();
        // Width is 230 + 264 * 5 + 60 = 1610 and height 150 + 76 * 7 + 40 = 722. The 7 is the
        // number of AddRow calls below, so adding a row means raising it too.
        rt.sizeDelta = new Vector2(LabelWidth + ColumnWidth * Looks.Length + 60f, Top + RowHeight * 7 + 40f);
        rt.anchoredPosition = new Vector2(0f, 10f);
        popup.properties = new TweenProperties { showEase = Korvex.Engine.Tweening.Ease.OutBack, hideEase = Korvex.Engine.Tweening.Ease.InCubic, duration = 0.32f };
        var surface = UIElements.CreateStretched("Surface", e.transform);
        WidgetFactory.Surface(surface, 36f, 0.86f);
        var s = surface.transform;
        WidgetFactory.Label(WidgetFactory.At("Title", s, 36f, 28f, 800f, 48f), "Widgets", 36f, 700);
        WidgetFactory.Label(WidgetFactory.At("Sub", s, 36f, 74f, 1000f, 30f), "Every widget in each of its looks. The live ones are in the settings panel and the dock.", 20f, 400, TextAnchor.MiddleLeft, 0.6f);
        for (var c = 0; c < Looks.Length; c++)
        {
            WidgetFactory.Label(WidgetFactory.At(Looks[c], s, 30f + LabelWidth + c * ColumnWidth, 112f, ColumnWidth - 24f, 30f), Looks[c].ToUpperInvariant(), 16f, 700, TextAnchor.MiddleLeft, 0.5f);
        }
        var board = e.AddComponent<GalleryWidgetBoard>();
        board.popup = popup;
        AddRow(board, s, 0, "Text button", (p, i, at) => WidgetFactory.TextButton(p, "Primary", at, new Vector2(232f, 56f), "Play level", MaterialIcon.PlayArrow, primary: true));
        AddRow(board, s, 1, "Text button, quiet", (p, i, at) => WidgetFactory.TextButton(p, "Quiet", at, new Vector2(232f, 56f), "Download", MaterialIcon.Cloud));
        AddRow(board, s, 2, "Icon button", (p, i, at) => WidgetFactory.IconButton(p, "Icon", at, new Vector2(56f, 56f), MaterialIcon.Settings));
        // The column index ends the key, giving Gallery.Board.Checkbox0 to
        // Gallery.Board.Checkbox4, so the five cells don't share one key. The slider row does the
        // same.
        AddRow(board, s, 3, "Checkbox", (p, i, at) => WidgetFactory.Checkbox(p, "Checkbox", at, 232f, "Motion blur", "Gallery.Board.Checkbox" + i, true));
        AddRow(board, s, 4, "Toggle button", (p, i, at) => WidgetFactory.ToggleButton(p, "Toggle", at, new Vector2(56f, 56f),
            [MaterialIcon.VolumeUp, MaterialIcon.Vibration, MaterialIcon.Block], "", 0));
        AddRow(board, s, 5, "Slider", (p, i, at) => WidgetFactory.Slider(p, "Slider", at + new Vector2(0f, 8f), 220f, "Gallery.Board.Slider" + i, 0.62f));
        AddRow(board, s, 6, "Drop-down list", (p, i, at) => WidgetFactory.Dropdown(p, "Dropdown", at, 232f, ["1920x1080|@60Hz", "2560x1440|@144Hz"], "", 0));
        return board;
    }

    private static void AddRow(GalleryWidgetBoard board, Transform parent, int row, string name, Func<Transform, int, Vector2, InteractableElement> make)
    {
        var y = Top + row * RowHeight;
        WidgetFactory.Label(WidgetFactory.At(name, parent, 36f, y, LabelWidth - 20f, 56f), name, 21f, 600);
        var cells = new InteractableElement[Looks.Length];
        for (var c = 0; c < Looks.Length; c++)
        {
            // The x offset matches the column heading's, so both move together: column 2 of row 3
            // lands at x = 30 + 230 + 2 * 264 = 788, y = 150 + 3 * 76 = 378.
            cells[c] = make(parent, c, new Vector2(30f + LabelWidth + c * ColumnWidth, y));
        }
        board.rows.Add(cells);
    }
}
