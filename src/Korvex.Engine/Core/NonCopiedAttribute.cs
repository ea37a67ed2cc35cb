namespace Korvex.Engine.Core;

/// <summary>Marks a component field that instantiation leaves at its default instead of copying.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute;
