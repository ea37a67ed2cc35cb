using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>Keeps a child where it was placed in the world while its parent moves: floor marks of moving blocks.</summary>
public sealed class StayPut : Component
{
    public Vector3 worldPosition;

    protected override void Awake() => worldPosition = transform.position;

    protected override void LateUpdate() => transform.position = worldPosition;
}
