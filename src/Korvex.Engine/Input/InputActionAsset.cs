using System.Collections;

namespace Korvex.Engine.Input;

/// <summary>
/// A set of action maps with its control schemes. Each owner builds its own set, so enabling one
/// owner's actions never wakes another's.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    private readonly List<InputActionMap> mapList = [];
    private readonly List<InputControlScheme> schemeList = [];

    public InputActionAsset(string name) => this.name = name;

    public string name { get; }

    public IReadOnlyList<InputActionMap> actionMaps => mapList;

    public IReadOnlyList<InputControlScheme> controlSchemes => schemeList;

    /// <summary>
    /// The binding group in use, or null for all bindings. Bindings in no group stay active whatever
    /// the mask.
    /// </summary>
    public string? bindingMask { get; set; }

    public bool disposed { get; private set; }

    public InputActionMap AddActionMap(string name)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (FindActionMap(name) is not null)
        {
            throw new ArgumentException($"'{this.name}' already has a map '{name}'", nameof(name));
        }
        var m = new InputActionMap(name) { asset = this };
        mapList.Add(m);
        return m;
    }

    public InputControlScheme AddControlScheme(string name, string bindingGroup, params string[] devices)
    {
        var s = new InputControlScheme(name, bindingGroup, devices);
        schemeList.Add(s);
        return s;
    }

    /// <summary>Limits the bindings to the scheme's group (null: every binding).</summary>
    public void UseControlScheme(string? schemeName)
    {
        if (schemeName is null)
        {
            bindingMask = null;
            return;
        }
        var s = schemeList.FirstOrDefault(x => x.name == schemeName) ?? throw new KeyNotFoundException($"'{name}' has no control scheme '{schemeName}'");
        bindingMask = s.bindingGroup;
    }

    public InputActionMap? FindActionMap(string name) => mapList.FirstOrDefault(m => string.Equals(m.name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The map of that name; a missing one throws, naming it.</summary>
    public InputActionMap GetActionMap(string name) => FindActionMap(name) ?? throw new KeyNotFoundException($"'{this.name}' has no action map '{name}'");

    /// <summary>Finds "Map/Action", or an action by name in any map.</summary>
    public InputAction? FindAction(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            return FindActionMap(nameOrPath[..slash])?.FindAction(nameOrPath[(slash + 1)..]);
        }
        return mapList.Select(m => m.FindAction(nameOrPath)).FirstOrDefault(a => a is not null);
    }

    public void Enable()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        foreach (var m in mapList)
        {
            m.Enable();
        }
    }

    public void Disable()
    {
        foreach (var m in mapList)
        {
            m.Disable();
        }
    }

    /// <summary>Disables every action; the set cannot be enabled again.</summary>
    public void Dispose()
    {
        Disable();
        disposed = true;
    }

    public IEnumerator<InputAction> GetEnumerator() => mapList.SelectMany(m => m.actions).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
