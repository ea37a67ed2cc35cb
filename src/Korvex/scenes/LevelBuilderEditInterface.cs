/*
 * Adds the area-selection tool to the level builder and the column of buttons that drives it and
 * the undo history. Build first creates the LevelBuilderSelection and links it both ways with the
 * builder's placement, because the buttons bind straight to its methods. The two markers are scene
 * entities of their own, not children of the interface, and start hidden.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The edit tools: a strip of buttons down the right edge (undo, redo, the select-area tool and what it does
/// with a selection), the select-area tool itself, and the two see-through markers it shows in the level.
/// </summary>
public static class LevelBuilderEditInterface
{
    private const float Size = 60f;
    private const float Gap = 10f;

    public static void Build(Transform root, LevelBuilder builder)
    {
        // The builder's placement must be set before this runs; the selection keeps the reference
        // and is in turn stored on it.
        var placement = builder.placement!;
        var selection = builder.entity.AddComponent<LevelBuilderSelection>();
        selection.levelBuilder = builder;
        selection.placement = placement;
        selection.selectionBox = Marker("SelectionBox", new Color(1f, 0.8f, 0.25f), 0.25f, unitBox: true);
        selection.ghost = Marker("PasteGhost", new Color(0.35f, 0.85f, 1f), 0.4f, unitBox: false);
        placement.selectionTool = selection;

        // The strip starts 124 below the top: the toolbar's offset of 16, its height of 92 and a
        // gap of 16. Its height is 8 * 70 + 10 = 570 for eight buttons, so the 8 has to change
        // with the number of Add calls below.
        var strip = UIElements.CreateRect("EditTools", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-20f, -(16f + 92f + 16f)), new Vector2(Size + 20f, 8 * (Size + Gap) + 10f));
        strip.pivot = new Vector2(1f, 1f);
        WidgetFactory.Surface(strip, 24f, 0.8f);
        var t = strip.transform;
        var y = 10f;
        // Each call places a button at y and moves y on by 70, so the order of the calls is the
        // order on screen: tops at 10, 80 and so on to 500.
        void Add(string name, string glyph, string title, string text, Action onClick, Action<IconButton>? extra = null)
        {
            var button = WidgetFactory.IconButton(t, name, new Vector2(10f, y), new Vector2(Size, Size), glyph, setup: b =>
            {
                b.onClick.AddListener(onClick);
                extra?.Invoke(b);
            });
            var tip = button.entity.AddComponent<Tooltip>();
            tip.title = title;
            tip.text = text;
            tip.tooltipPosition = Direction.Left;
            y += Size + Gap;
        }
        Add("UndoButton", BuilderEditGlyphs.Undo, "Undo (Ctrl+Z)", "Take back the last edit: placing, removing, a property, the length or the theme.", builder.Undo);
        Add("RedoButton", BuilderEditGlyphs.Redo, "Redo (Ctrl+Y)", "Do again what was taken back. Ctrl+Shift+Z does it too.", builder.Redo);
        // The extra step hands the button's image to the selection, giving the tool a way to
        // change how its own button looks.
        Add("SelectButton", BuilderEditGlyphs.SelectAll, "Select area (B)", "Drag a box over the floor to select the blocks in it: on the floor, or at every height while stacking is on.",
            selection.ToggleTool, b => selection.toolButtonImage = b.GetComponent<Image>());
        Add("CopyButton", BuilderEditGlyphs.Copy, "Copy (Ctrl+C)", "Copy the selected blocks.", selection.Copy);
        Add("CutButton", BuilderEditGlyphs.Cut, "Cut (Ctrl+X)", "Copy the selected blocks and remove them.", selection.Cut);
        Add("PasteButton", BuilderEditGlyphs.Paste, "Paste (Ctrl+V)", "Show the copy at the pointer; click to put it down, right click or Escape to cancel.", selection.BeginPaste);
        Add("MirrorButton", BuilderEditGlyphs.Flip, "Mirror (M)", "Turn the selected blocks over from left to right.", selection.MirrorSelection);
        Add("DeleteButton", BuilderEditGlyphs.Delete, "Delete (Del)", "Remove the selected blocks.", selection.DeleteSelection);
    }

    // Drawn see-through and outside the placement layers, so the pointer's ray never hits them.
    private static Entity Marker(string name, Color colour, float opacity, bool unitBox)
    {
        var e = new Entity(name);
        var filter = e.AddComponent<MeshFilter>();
        // The box runs from -0.5 to 0.5, so the entity's scale equals its size in the level and
        // its position is its centre. Without unitBox the filter has no mesh, and the marker draws
        // nothing until one is assigned.
        if (unitBox)
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(-0.5f), new Vector3(0.5f), Color.white, Color.white);
            filter.sharedMesh = b.ToMesh(name);
        }
        var material = new Material(Shader.LitTransparent, name) { color = colour };
        material.SetFloat("Opacity", opacity);
        e.AddComponent<MeshRenderer>().sharedMaterial = material;
        e.SetActive(false);
        return e;
    }
}
