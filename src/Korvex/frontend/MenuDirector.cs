using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Keeps the menu quick by keyboard and tidy on screen: an opened panel takes the focus, and the news (on a phone
/// also the header and the dock) steps aside for it; Escape closes the message dialog, else the open panel (a drop-down list closes first), and the focus
/// goes back to the menu.
/// </summary>
public sealed class MenuDirector : Component
{
    public NavigationalElement? home;
    public List<Showable> stepAside = [];
    public List<Popup> panels = [];
    public List<NavigationalElement?> firstStops = [];
    private bool steppedAside;
    private bool dropdownWasOpen;
    private NavigationalElement? opener;
    private List<Dropdown> dropdowns = [];

    protected override void Start()
    {
        dropdowns = [.. panels.SelectMany(p => p.entity.GetComponentsInChildren<Dropdown>(includeInactive: true))];
        if (NavigationController.Instance is { } navigation)
        {
            navigation.firstElement = home;
        }
        for (var i = 0; i < panels.Count; i++)
        {
            var first = i < firstStops.Count ? firstStops[i] : null;
            panels[i].onShow.AddListener(() => Opened(first));
        }
    }

    private void Opened(NavigationalElement? first)
    {
        var current = EventSystem.current.currentSelectedGameObject?.GetComponent<NavigationalElement>();
        if (current is not null && !panels.Any(p => Inside(current.transform, p.transform)))
        {
            opener = current;
        }
        if (first is { IsAlive: true })
        {
            Focus(first);
        }
        foreach (var s in stepAside.Where(s => s.currentState == State.Shown))
        {
            s.Hide();
            steppedAside = true;
        }
    }

    protected override void Update()
    {
        var keys = InputDevices.Current;
        var dropdownOpen = false;
        foreach (var d in dropdowns)
        {
            dropdownOpen |= d.IsAlive && d.isOpen;
        }
        var escape = keys.WasPressedThisFrame(Key.Escape) && !dropdownOpen && !dropdownWasOpen;
        dropdownWasOpen = dropdownOpen;
        if (escape)
        {
            BackOut();
        }
        if (steppedAside && OpenPanel() is null)
        {
            steppedAside = false;
            foreach (var s in stepAside)
            {
                s.Show();
            }
        }
    }

    /// <summary>The message dialog if it shows, else the open panel, closes; the focus returns to the menu.</summary>
    public void BackOut()
    {
        if (LucentUIManager.Instance?.blackoutPopup is { currentState: State.Shown } dialog)
        {
            dialog.Hide();
            return;
        }
        if (OpenPanel() is not { } panel)
        {
            return;
        }
        panel.Hide();
        if ((opener ?? home) is { IsAlive: true } back && back.entity.activeInHierarchy)
        {
            Focus(back);
        }
    }

    private Popup? OpenPanel()
    {
        for (var i = panels.Count - 1; i >= 0; i--)
        {
            if (panels[i].currentState == State.Shown)
            {
                return panels[i];
            }
        }
        return null;
    }

    private static bool Inside(Transform t, Transform ancestor)
    {
        for (var x = t; x is not null; x = x.parent)
        {
            if (x == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    private static void Focus(NavigationalElement stop)
    {
        NavigationController.Instance?.SelectElement(stop);
        EventSystem.current.SetSelectedGameObject(stop.entity);
    }
}
