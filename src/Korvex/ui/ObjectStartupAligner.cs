using System.Numerics;
using Korvex.Engine.Core;

namespace Brenmoor.LucentUI;

/// <summary>Moves its entity onto another's position and sets its scale when the scene starts.</summary>
public class ObjectStartupAligner : Component
{
    public Transform? alignTo;
    public Vector3 defaultScale = Vector3.One;

    protected override void Awake()
    {
        if (alignTo is not null)
        {
            transform.position = alignTo.position;
        }
        transform.localScale = defaultScale;
    }
}
