/*
 * Builds the complete input set in code, with no asset file to load. The constructor first has the
 * static Build method create the asset with its schemes and fill both maps, then finds the maps by
 * name and wraps them in the two nested accessor classes. That order matters because the wrappers
 * look up their actions as they are constructed. Mask, lookup, enumeration and disposal go to the
 * one shared asset, whereas each wrapper's Enable and Disable go to a single map.
 */
using System.Collections;
using Korvex.Engine.Input;

namespace Korvex;

/// <summary>
/// The game's input actions: the "Player" map for playing a level and the "LevelBuilder" map for the
/// builder, with the "Keyboard &amp; Mouse" and "Touch" schemes. Every owner builds its own instance,
/// so enabling the player's actions never wakes the builder's.
/// </summary>
public sealed partial class MasterInput : IEnumerable<InputAction>, IDisposable
{
    /// <summary>
    /// Serves as scheme name, as binding group and as the key of the scheme lookups, so all three
    /// stay in step only while they use this constant.
    /// </summary>
    public const string KeyboardMouseGroup = "Keyboard & Mouse";
    public const string TouchGroup = "Touch";

    // Interaction texts: 2 is press and release, 1 release only.
    private const string PressAndRelease = "press(behavior=2)";
    private const string ReleaseOnly = "press(behavior=1)";

    private readonly InputActionMap player;
    private readonly InputActionMap levelBuilder;

    public MasterInput()
    {
        asset = Build();
        player = asset.GetActionMap("Player");
        levelBuilder = asset.GetActionMap("LevelBuilder");
        Player = new PlayerActions(player);
        LevelBuilder = new LevelBuilderActions(levelBuilder);
    }

    /// <summary>The underlying action set.</summary>
    public InputActionAsset asset { get; }

    public PlayerActions Player { get; }

    public LevelBuilderActions LevelBuilder { get; }

    public IReadOnlyList<InputControlScheme> controlSchemes => asset.controlSchemes;

    /// <summary>
    /// First throws when nothing matches; the lookup succeeds because Build registers a scheme
    /// under this same constant.
    /// </summary>
    public InputControlScheme KeyboardMouseScheme => asset.controlSchemes.First(s => s.name == KeyboardMouseGroup);

    public InputControlScheme TouchScheme => asset.controlSchemes.First(s => s.name == TouchGroup);

    /// <summary>The binding group in use; null uses every binding.</summary>
    public string? bindingMask
    {
        get => asset.bindingMask;
        set => asset.bindingMask = value;
    }

    /// <summary>
    /// Goes to the whole asset, not one map. Space, W, A and D are bound in both maps, so one key
    /// could then drive a play action and a builder action; use Player.Enable or
    /// LevelBuilder.Enable to switch on one alone.
    /// </summary>
    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    public void Dispose() => asset.Dispose();

    public InputAction? FindAction(string nameOrPath) => asset.FindAction(nameOrPath);

    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static InputActionAsset Build()
    {
        var a = new InputActionAsset("MasterInput");
        a.AddControlScheme(KeyboardMouseGroup, KeyboardMouseGroup, "Keyboard", "Mouse");
        a.AddControlScheme(TouchGroup, TouchGroup);
        BuildPlayer(a.AddActionMap("Player"));
        BuildLevelBuilder(a.AddActionMap("LevelBuilder"));
        return a;
    }

    private static void BuildPlayer(InputActionMap m)
    {
        const string km = KeyboardMouseGroup;
        var jump = m.AddAction("Jump", InputActionType.Button, "Button", PressAndRelease);
        var touchJumpPrimary = m.AddAction("TouchJumpPrimary", InputActionType.Button, "Button");
        var touchJumpSecondary = m.AddAction("TouchJumpSecondary", InputActionType.Value, "Digital");
        var movement = m.AddAction("Movement", InputActionType.Value, "Axis", PressAndRelease);
        var touchMovement = m.AddAction("TouchMovement", InputActionType.Button, "Any", PressAndRelease);

        // Binding order is visible to players: KeyNames.Keys lists the keys in this order, giving
        // Space, W, ↑.
        jump.AddBinding("<Keyboard>/space", km);
        jump.AddBinding("<Keyboard>/w");
        jump.AddBinding("<Keyboard>/upArrow");
        // KeyNames.Pairs finds the parts by the exact names "negative" and "positive" and skips a
        // composite that lacks either. These two composites yield (A, D) and (←, →).
        movement.AddCompositeBinding(CompositeKind.Axis1D, "WASD")
            .With("negative", "<Keyboard>/a", km)
            .With("positive", "<Keyboard>/d", km);
        movement.AddCompositeBinding(CompositeKind.Axis1D, "Arrows")
            .With("negative", "<Keyboard>/leftArrow", km)
            .With("positive", "<Keyboard>/rightArrow", km);
        touchMovement.AddBinding("<Touchscreen>/touch0/position", TouchGroup);
        // Neither touch jump action was added with an interaction, so each binding brings its own:
        // the first touch counts on release only, the second on press and release. The first touch
        // also feeds TouchMovement through its position.
        touchJumpPrimary.AddBinding("<Touchscreen>/touch0/press", TouchGroup, ReleaseOnly);
        touchJumpSecondary.AddBinding("<Touchscreen>/touch1/press", TouchGroup, PressAndRelease);
    }

    private static void BuildLevelBuilder(InputActionMap m)
    {
        const string km = KeyboardMouseGroup;
        var build = m.AddAction("Build");
        var destroy = m.AddAction("Destroy");
        var select = m.AddAction("Select");
        var planar = m.AddAction("PlanarMovement", InputActionType.Value, "Vector2");
        var altitudinal = m.AddAction("AltitudinalMovement");
        var lookDirection = m.AddAction("LookDirection", InputActionType.Value, "Vector2");
        var look = m.AddAction("Look");
        var zoom = m.AddAction("Zoom", InputActionType.Value, "Vector2");
        var openProperties = m.AddAction("OpenProperties");

        build.AddBinding("<Mouse>/leftButton", km);
        destroy.AddBinding("<Mouse>/rightButton", km);
        planar.AddCompositeBinding(CompositeKind.Vector2D, "WASD")
            .With("up", "<Keyboard>/w", km)
            .With("down", "<Keyboard>/s", km)
            .With("left", "<Keyboard>/a", km)
            .With("right", "<Keyboard>/d", km);
        planar.AddCompositeBinding(CompositeKind.Vector2D, "Arrow Keys")
            .With("up", "<Keyboard>/upArrow", km)
            .With("down", "<Keyboard>/downArrow", km)
            .With("left", "<Keyboard>/leftArrow", km)
            .With("right", "<Keyboard>/rightArrow", km);
        // Pointer movement is bound without any button, while the button that accompanies looking
        // is the separate Look action; code that wants looking only during a drag has to read
        // both.
        lookDirection.AddBinding("<Pointer>/delta", km);
        look.AddBinding("<Mouse>/middleButton", km);
        // A second way to trigger Look besides the middle button. It shares the right button with
        // Destroy, whose binding has no modifier.
        look.AddCompositeBinding(CompositeKind.OneModifier, "Ctrl Right Click")
            .With("modifier", "<Keyboard>/ctrl", km)
            .With("button", "<Mouse>/rightButton", km);
        // The semicolon joins two group names, so this one binding belongs to both schemes.
        zoom.AddBinding("<Mouse>/scroll", km + ";" + TouchGroup);
        // Left Shift is the negative end of the axis and Space the positive one; swapping the part
        // names would reverse the direction.
        altitudinal.AddCompositeBinding(CompositeKind.Axis1D, "ShiftSpace")
            .With("negative", "<Keyboard>/leftShift", km)
            .With("positive", "<Keyboard>/space", km);
        select.AddBinding("<Keyboard>/f", km);
        openProperties.AddBinding("<Keyboard>/e", km);
    }
}
