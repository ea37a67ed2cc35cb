using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>A soft shadow under the image on the same entity, following its rounded shape.</summary>
public sealed class DropShadow : Component
{
    public Color color = new(0f, 0f, 0f, 0.25f);

    /// <summary>Offset in reference units, y up.</summary>
    public Vector2 offset = new(0f, -8f);

    /// <summary>How far the shadow fades out, in reference units.</summary>
    public float softness = 24f;

    /// <summary>Grows the shadow's shape beyond the image on every side.</summary>
    public float spread;
}
