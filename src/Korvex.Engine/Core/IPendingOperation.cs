namespace Korvex.Engine.Core;

/// <summary>Work that finishes on a later frame (a request, a scene load); a routine may yield it to wait.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
