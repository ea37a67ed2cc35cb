namespace Korvex.Engine.Core;

/// <summary>
/// Marks a class whose instances, when held by a component, are copied along with it on
/// instantiation instead of being shared (settings objects such as animation properties).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CopyByValueAttribute : Attribute;
