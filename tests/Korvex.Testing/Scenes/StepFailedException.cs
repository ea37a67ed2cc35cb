namespace Korvex.Testing;

/// <summary>A step of a scene test threw; the message names the step, the inner exception says why.</summary>
public sealed class StepFailedException(string step, Exception inner) : Exception($"step \"{step}\" failed: {inner.Message}", inner);
