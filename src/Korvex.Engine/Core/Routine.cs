using System.Collections;

namespace Korvex.Engine.Core;

/// <summary>A running frame routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine : IPendingOperation
{
    internal readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public Component owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal object? wait;
    internal int notBeforeFrame;
    internal float waitUntilTime;
    internal bool atEndOfFrame;
}
