using System.Numerics;

namespace Korvex.Engine.Input;

/// <summary>
/// One binding of an action: a control path, or a composite with its parts. Groups are separated by
/// ';' ("Keyboard &amp; Mouse;Touch"); a binding in no group is active in every control scheme.
/// </summary>
public sealed class InputBinding
{
    private readonly List<InputBinding> partList = [];

    internal InputBinding(InputAction action, string? path, string name, string groups, string interactions, CompositeKind? composite, string? part)
    {
        this.action = action;
        this.path = path;
        this.name = name;
        this.groups = groups;
        this.interactions = interactions;
        interaction = InputInteractions.Parse(interactions);
        compositeKind = composite;
        partName = part;
        control = path is null ? null : InputControlPath.Resolve(path);
    }

    public InputAction action { get; }

    /// <summary>The control path; null on a composite's own entry.</summary>
    public string? path { get; }

    /// <summary>The composite's name ("WASD"), or empty.</summary>
    public string name { get; }

    public string groups { get; }

    public string interactions { get; }

    public InputInteraction interaction { get; }

    public CompositeKind? compositeKind { get; }

    public bool isComposite => compositeKind is not null;

    /// <summary>The part this binding plays in its composite ("negative", "up", "modifier"...), or null.</summary>
    public string? partName { get; }

    public bool isPartOfComposite => partName is not null;

    public InputControl? control { get; }

    public IReadOnlyList<InputBinding> parts => partList;

    internal void AddPart(InputBinding part) => partList.Add(part);

    /// <summary>True when the binding belongs to <paramref name="group"/>, or to no group at all.</summary>
    public bool IsActiveIn(string? group)
    {
        if (group is null || groups.Length == 0)
        {
            return true;
        }
        foreach (var g in groups.Split(';'))
        {
            if (string.Equals(g.Trim(), group, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The binding's value: a control's, or the composite's from its active parts.</summary>
    internal Vector2 Evaluate(InputDevices d, bool peak, string? mask)
    {
        if (!IsActiveIn(mask))
        {
            return Vector2.Zero;
        }
        if (control is not null)
        {
            return control.Read(d, peak);
        }
        switch (compositeKind)
        {
            case CompositeKind.Axis1D:
                return new Vector2(Part(d, peak, mask, "positive") - Part(d, peak, mask, "negative"), 0f);
            case CompositeKind.Vector2D:
                var v = new Vector2(Part(d, peak, mask, "right") - Part(d, peak, mask, "left"), Part(d, peak, mask, "up") - Part(d, peak, mask, "down"));
                return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
            case CompositeKind.OneModifier:
                return Part(d, peak, mask, "modifier") >= InputAction.PressPoint ? new Vector2(Part(d, peak, mask, "button"), 0f) : Vector2.Zero;
            default:
                return Vector2.Zero;
        }
    }

    private float Part(InputDevices d, bool peak, string? mask, string part)
    {
        var best = 0f;
        foreach (var p in partList)
        {
            if (p.partName == part && p.IsActiveIn(mask) && p.control is not null)
            {
                var v = p.control.Read(d, peak);
                best = MathF.Max(best, p.control.is2D ? v.Length() : MathF.Abs(v.X));
            }
        }
        return best;
    }

    public override string ToString() => path ?? $"{compositeKind} '{name}'";
}
