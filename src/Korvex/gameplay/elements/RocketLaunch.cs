using System.Numerics;

namespace Korvex;

/// <summary>One rocket of a course: fired from <paramref name="from"/> once the player reaches <paramref name="atZ"/>.</summary>
public readonly record struct RocketLaunch(float atZ, Vector3 from);
