namespace Korvex.Engine.Input;

/// <summary>Adds the parts of a composite binding just created with <see cref="InputAction.AddCompositeBinding"/>.</summary>
public readonly struct CompositeBindingSyntax
{
    private static readonly Dictionary<CompositeKind, string[]> Parts = new()
    {
        [CompositeKind.Axis1D] = ["negative", "positive"],
        [CompositeKind.Vector2D] = ["up", "down", "left", "right"],
        [CompositeKind.OneModifier] = ["modifier", "button"],
    };

    private readonly InputBinding composite;

    internal CompositeBindingSyntax(InputBinding composite) => this.composite = composite;

    public InputBinding binding => composite;

    /// <summary>Adds a part; the part name must be one the composite has (case does not matter).</summary>
    public CompositeBindingSyntax With(string part, string path, string groups = "")
    {
        var p = part.ToLowerInvariant();
        if (!Parts[composite.compositeKind!.Value].Contains(p))
        {
            throw new ArgumentException($"a {composite.compositeKind} composite has no part '{part}' (parts: {string.Join(", ", Parts[composite.compositeKind.Value])})", nameof(part));
        }
        var b = new InputBinding(composite.action, path, composite.name, groups, "", null, p);
        composite.AddPart(b);
        composite.action.AddBindingEntry(b);
        return this;
    }
}
