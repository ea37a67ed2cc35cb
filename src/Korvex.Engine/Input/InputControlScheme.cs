namespace Korvex.Engine.Input;

/// <summary>A way of playing: the binding group it uses and the devices it needs (informational).</summary>
public sealed record InputControlScheme(string name, string bindingGroup, IReadOnlyList<string> devices);
