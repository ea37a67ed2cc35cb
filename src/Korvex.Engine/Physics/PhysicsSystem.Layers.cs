/*
 * Stores which layer pairs ignore each other in one flat square table; the public methods validate
 * both layers, while the internal lookup only indexes.
 */
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

// The layer matrix: which pairs of layers never collide.
public sealed partial class PhysicsSystem
{
    private readonly bool[] ignoredLayers = new bool[Layers.Count * Layers.Count];

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        // Both orders are stored so a lookup need not sort its pair: with 32 layers, (1, 3) writes
        // cells 35 and 97.
        ignoredLayers[layer1 * Layers.Count + layer2] = ignore;
        ignoredLayers[layer2 * Layers.Count + layer1] = ignore;
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return ignoredLayers[layer1 * Layers.Count + layer2];
    }

    internal bool LayersCollide(int a, int b) => !ignoredLayers[a * Layers.Count + b];

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Layers.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
        }
    }
}
