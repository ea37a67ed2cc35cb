using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>
/// Keyboard navigation between <see cref="NavigationalElement"/>s: Tab forward, left Shift+Tab back, Enter fires
/// the selected element's <see cref="NavigationalElement.onEnter"/> button.
/// </summary>
public class NavigationController : Component
{
    public static NavigationController? Instance;
    private NavigationalElement? selectedElement;
    private EventSystem eventSystem = null!;

    /// <summary>Where Tab starts when nothing is selected yet; without it, Tab waits for a click.</summary>
    public NavigationalElement? firstElement;

    /// <summary>
    /// Whether the focus ring shows: set by keyboard navigation, cleared by a mouse press, so the ring appears
    /// only for people steering with keys.
    /// </summary>
    public bool keyboardFocusVisible { get; private set; }

    internal NavigationalElement? SelectedElement => selectedElement;

    protected override void Awake()
    {
        if (Instance is { IsAlive: true } && Instance != this)
        {
            Entity.Destroy(entity);
            return;
        }
        Instance = this;
        eventSystem = EventSystem.current;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void SelectElement(NavigationalElement element) => selectedElement = element;

    public void ShowKeyboardFocus() => keyboardFocusVisible = true;

    protected override void Update()
    {
        var keys = InputDevices.Current;
        if (keys.WasPressedThisFrame(MouseButton.Left) || keys.WasPressedThisFrame(MouseButton.Right))
        {
            keyboardFocusVisible = false;
        }
        if (selectedElement is { IsAlive: false })
        {
            selectedElement = null;
        }
        if (keys.WasPressedThisFrame(Key.Tab))
        {
            keyboardFocusVisible = true;
            if (selectedElement is null && firstElement is { IsAlive: true })
            {
                GoTo(firstElement, forward: true, fromNothing: true);
            }
            else if (keys.IsKeyDown(Key.LeftShift))
            {
                GoTo(selectedElement?.previous, forward: false, fromNothing: false);
            }
            else
            {
                GoTo(selectedElement?.next, forward: true, fromNothing: false);
            }
        }
        else if ((keys.WasPressedThisFrame(Key.Enter) || keys.WasPressedThisFrame(Key.NumpadEnter)) && selectedElement?.onEnter is { } button)
        {
            button.onClick.Invoke();
        }
    }

    private void GoTo(NavigationalElement? target, bool forward, bool fromNothing)
    {
        if (selectedElement is null && !fromNothing)
        {
            return;
        }
        // Stops that are switched off or out of sight (a closed panel's fields, a page not on show) are passed
        // over, so the ring never goes dark.
        for (var hops = 0; target is { IsAlive: true } && !CanTake(target) && hops < 64; hops++)
        {
            target = forward ? target.next : target.previous;
        }
        if (target is not { IsAlive: true } || !CanTake(target))
        {
            return;
        }
        selectedElement = target;
        eventSystem.SetSelectedGameObject(target.entity);
    }

    private static bool CanTake(NavigationalElement e)
        => e.entity.activeInHierarchy && (e.GetComponent<InteractableElement>() is not { } widget || (widget.interactable && widget.IsOnScreen()));
}
