using System.Numerics;
using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Rendering;

/// <summary>A polyline drawn as a flat ribbon that faces the camera.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> positions = [];

    public float startWidth = 0.1f;

    public float endWidth = 0.1f;

    public Color startColor = Color.white;

    public Color endColor = Color.white;

    /// <summary>Positions are world points; otherwise they are in the entity's space.</summary>
    public bool useWorldSpace = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    public int positionCount => positions.Count;

    public void SetPositions(IEnumerable<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPosition(int index, Vector3 p) => positions[index] = p;
}
