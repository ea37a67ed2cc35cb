using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>
/// A choice of one option from a list, kept in the preference store. The closed list shows an option up to its
/// first "|"; the opened list shows it whole, with each "|" as a space.
/// </summary>
public class Dropdown : InteractableElement
{
    public bool saveToPreferences = true;
    public string preferenceKey = "";
    public bool optionsGeneratedAtRuntime;
    public List<string> options = [];
    private List<DropdownItem> items = [];
    public int defaultSelectedIndexDesktop;
    public int defaultSelectedIndexMobile;
    public Text? labelText;
    public Entity? chevronIcon;

    /// <summary>The opened list.</summary>
    public Entity? dropdownObject;

    /// <summary>Holds the items; its first child is the template item.</summary>
    public Transform? listParent;
    public Entity? templateItem;
    public float iconHoverAmount = 3f;
    public float iconDownAmount = 2f;
    public float textHoverAmount = 1.03f;
    public float textDownAmount = 0.97f;
    private float iconY;
    public Entity? blockerTemplate;
    private Entity? blocker;
    public DropdownEvent onSelectedItemChanged = new();
    private int selectedIndex;

    /// <summary>The tallest the opened list grows before it scrolls.</summary>
    public float maxListHeight = 360f;

    public int DefaultSelectedIndex => Application.isMobilePlatform ? defaultSelectedIndexMobile : defaultSelectedIndexDesktop;

    public IReadOnlyList<DropdownItem> Items => items;

    public bool isOpen => dropdownObject is { activeSelf: true };

    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            // An index past the list falls back to the platform default; if that is past the list too, the first.
            if (value >= options.Count || value < 0)
            {
                value = DefaultSelectedIndex;
            }
            if (value >= options.Count || value < 0)
            {
                value = 0;
            }
            if (options.Count == 0)
            {
                return;
            }
            selectedIndex = value;
            foreach (var item in items)
            {
                item.checkIcon?.SetActive(false);
            }
            if (value < items.Count)
            {
                items[value].checkIcon?.SetActive(true);
            }
            if (labelText is not null)
            {
                labelText.text = ClosedLabel(options[value]);
            }
            onSelectedItemChanged.Invoke(value);
            if (saveToPreferences)
            {
                Preferences.SetInt(preferenceKey, value);
            }
        }
    }

    public static string ClosedLabel(string option)
    {
        var bar = option.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? option : option[..bar];
    }

    public static string ListLabel(string option) => option.Replace('|', ' ');

    protected override void Start()
    {
        templateItem?.SetActive(false);
        if (!optionsGeneratedAtRuntime)
        {
            Repaint();
            SelectStoredValue(DefaultSelectedIndex);
        }
        dropdownObject?.SetActive(false);
        SetUpBlocker();
        RecordRestingPositions(() => iconY = ChevronRect?.anchoredPosition.Y ?? 0f);
    }

    public void Repaint()
    {
        if (listParent is not null)
        {
            for (var i = listParent.childCount - 1; i >= 1; i--)
            {
                var child = listParent.GetChild(i).entity;
                // Gone from layout and drawing now; destruction itself waits for the end of the frame.
                child.SetActive(false);
                Entity.Destroy(child);
            }
        }
        items = [];
        if (listParent is not null && templateItem is not null)
        {
            for (var i = 0; i < options.Count; i++)
            {
                var copy = Entity.Instantiate(templateItem, listParent, false);
                var item = copy.GetComponent<DropdownItem>();
                if (item is null)
                {
                    continue;
                }
                item.checkIcon?.SetActive(i == selectedIndex);
                if (item.labelText is not null)
                {
                    item.labelText.text = ListLabel(options[i]);
                }
                item.index = i;
                item.Attach(this);
                items.Add(item);
                copy.SetActive(true);
            }
        }
        FitListHeight();
        LucentUIManager.Instance?.UpdateThemeableElementList();
    }

    public void SelectStoredValue(int indexIfNotStored)
    {
        var stored = Preferences.GetInt(preferenceKey, indexIfNotStored);
        if (stored != -1)
        {
            SelectedIndex = stored;
        }
    }

    public override void OnClick()
    {
        if (dropdownObject is null)
        {
            return;
        }
        if (isOpen)
        {
            CloseDropdown();
        }
        else
        {
            Open();
        }
    }

    public void CloseDropdown()
    {
        dropdownObject?.SetActive(false);
        if (dropdownObject?.GetComponent<RectTransform>() is { } list && list.transform.parent != transform)
        {
            UIPlacement.MoveKeepingScreenPosition(list, transform);
        }
        if (blocker is { IsAlive: true } && blocker.GetComponent<RectTransform>() is { } b)
        {
            UIPlacement.MoveKeepingScreenPosition(b, transform);
            blocker.SetActive(false);
        }
    }

    // The blocker is drawn above everything; our interface has no per-element sorting, so the opened list is
    // lifted to the root after it, or the blocker would cover the very items it protects.
    private void Open()
    {
        dropdownObject!.SetActive(true);
        PlaceList();
        if (blocker is { IsAlive: true } && blocker.GetComponent<RectTransform>() is { } b)
        {
            blocker.SetActive(true);
            UIPlacement.MoveKeepingScreenPosition(b, transform.root);
            b.transform.SetAsLastSibling();
        }
        if (dropdownObject.GetComponent<RectTransform>() is { } list)
        {
            UIPlacement.MoveKeepingScreenPosition(list, transform.root);
            list.transform.SetAsLastSibling();
        }
    }

    // Below the closed list where there is room on screen, else above it, so a list near the bottom stays whole.
    private void PlaceList()
    {
        if (dropdownObject?.GetComponent<RectTransform>() is not { } list)
        {
            return;
        }
        var below = list.pivot.Y >= 0.5f;
        if (!below)
        {
            Flip(list);
        }
        var own = GetComponent<RectTransform>()!.screenRect;
        if (list.screenRect.yMax > Screen.height && own.y >= list.screenRect.height)
        {
            Flip(list);
        }
    }

    private static void Flip(RectTransform list)
    {
        var downward = list.pivot.Y >= 0.5f;
        list.anchorMin = list.anchorMin with { Y = downward ? 1f : 0f };
        list.anchorMax = list.anchorMax with { Y = downward ? 1f : 0f };
        list.pivot = list.pivot with { Y = downward ? 0f : 1f };
        list.anchoredPosition = list.anchoredPosition with { Y = -list.anchoredPosition.Y };
    }

    private void SetUpBlocker()
    {
        if (blockerTemplate is null)
        {
            return;
        }
        blocker = Entity.Instantiate(blockerTemplate, transform, false);
        var rt = RectOf(blocker);
        rt.anchoredPosition = new System.Numerics.Vector2(rt.anchoredPosition.X, -50f);
        var listHeight = dropdownObject?.GetComponent<RectTransform>()?.size.Y ?? rt.sizeDelta.Y;
        rt.sizeDelta = new System.Numerics.Vector2(rt.sizeDelta.X, listHeight);
        blocker.SetActive(false);
    }

    // A list drawn from the root would outlive a panel that slides away or a scene that ends.
    protected override void OnDisable()
    {
        if (isOpen)
        {
            CloseDropdown();
        }
    }

    /// <summary>Whether the blocker is up (it follows the opened list).</summary>
    internal bool blockerShown => blocker is { IsAlive: true, activeSelf: true };

    // The list is as tall as its items, up to maxListHeight; beyond that it scrolls.
    private void FitListHeight()
    {
        if (dropdownObject?.GetComponent<RectTransform>() is not { } list || templateItem?.GetComponent<RectTransform>() is not { } item)
        {
            return;
        }
        var spacing = listParent?.entity.GetComponent<VerticalLayoutGroup>() is { } v ? v.spacing : 0f;
        var padding = listParent?.entity.GetComponent<VerticalLayoutGroup>() is { } p ? p.padding.top + p.padding.bottom : 0f;
        var content = options.Count * item.sizeDelta.Y + Math.Max(0, options.Count - 1) * spacing + padding;
        list.sizeDelta = list.sizeDelta with { Y = Math.Min(content + 12f, maxListHeight) };
    }

    protected override void Update()
    {
        base.Update();
        if (!isOpen)
        {
            return;
        }
        var dev = InputDevices.Current;
        // A press or a touch anywhere but on the list closes it, as people expect of a drop-down.
        var pressedOutside = dev.WasPressedThisFrame(MouseButton.Left) && !PointerOverList(dev.mousePosition);
        foreach (var touch in dev.touchesThisFrame)
        {
            pressedOutside |= touch.phase == TouchPhase.Began && !PointerOverList(touch.position);
        }
        if (pressedOutside || dev.WasPressedThisFrame(Key.Escape))
        {
            CloseDropdown();
        }
    }

    private bool PointerOverList(System.Numerics.Vector2 p)
        => dropdownObject?.GetComponent<RectTransform>() is { } list && list.ContainsScreenPoint(p)
           || GetComponent<RectTransform>() is { } own && own.ContainsScreenPoint(p);

    protected override void HandleKeyboard(InputDevices keys)
    {
        if (keys.WasPressedThisFrame(Key.UpArrow) || keys.WasPressedThisFrame(Key.LeftArrow))
        {
            Step(-1);
        }
        else if (keys.WasPressedThisFrame(Key.DownArrow) || keys.WasPressedThisFrame(Key.RightArrow))
        {
            Step(1);
        }
        else
        {
            base.HandleKeyboard(keys);
        }
    }

    private void Step(int by)
    {
        NavigationController.Instance?.ShowKeyboardFocus();
        var next = Math.Clamp(selectedIndex + by, 0, options.Count - 1);
        if (options.Count > 0 && next != selectedIndex)
        {
            SelectedIndex = next;
        }
    }

    public override void AnimateNormal() => Animate(iconY, 1f, pressed: false);

    public override void AnimateHover() => Animate(iconY + iconHoverAmount, textHoverAmount, pressed: false);

    public override void AnimateDown() => Animate(iconY - iconDownAmount, textDownAmount, pressed: true);

    private void Animate(float chevronY, float labelScale, bool pressed)
    {
        if (ChevronRect is { } chevron)
        {
            MovePart(chevron, 1, chevronY, pressed && labelText is null, unscaledTime: false);
        }
        if (labelText is not null)
        {
            ScalePart(labelText.transform, labelScale, pressed, unscaledTime: false);
        }
    }

    private RectTransform? ChevronRect => chevronIcon?.GetComponent<RectTransform>();
}
