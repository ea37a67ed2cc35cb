using System.Collections;

namespace Korvex.Engine.Input;

/// <summary>A named group of actions enabled and disabled together ("Player", "LevelBuilder").</summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    private readonly List<InputAction> actionList = [];

    public InputActionMap(string name) => this.name = name;

    public string name { get; }

    /// <summary>The set the map belongs to, or null for a map on its own.</summary>
    public InputActionAsset? asset { get; internal set; }

    public IReadOnlyList<InputAction> actions => actionList;

    public bool enabled => actionList.Count > 0 && actionList.All(a => a.enabled);

    /// <summary>Adds an action; names are unique within the map.</summary>
    /// <param name="name">The action's name.</param>
    /// <param name="type">How the action turns its controls into events.</param>
    /// <param name="expectedControlType">"Button", "Axis", "Vector2", "Digital" or "Any".</param>
    /// <param name="interactions">"" or "press(behavior=N)"; see <see cref="InputInteraction"/>.</param>
    public InputAction AddAction(string name, InputActionType type = InputActionType.Button, string expectedControlType = "Button", string interactions = "")
    {
        if (actionList.Any(a => string.Equals(a.name, name, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ArgumentException($"map '{this.name}' already has an action '{name}'", nameof(name));
        }
        var a = new InputAction(this, name, type, expectedControlType, interactions);
        actionList.Add(a);
        return a;
    }

    /// <summary>The action of that name (case does not matter), or null.</summary>
    public InputAction? FindAction(string name) => actionList.FirstOrDefault(a => string.Equals(a.name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The action of that name; a missing one throws, naming it.</summary>
    public InputAction GetAction(string name) => FindAction(name) ?? throw new KeyNotFoundException($"map '{this.name}' has no action '{name}'");

    public void Enable()
    {
        foreach (var a in actionList)
        {
            a.Enable();
        }
    }

    public void Disable()
    {
        foreach (var a in actionList)
        {
            a.Disable();
        }
    }

    public IEnumerator<InputAction> GetEnumerator() => actionList.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
