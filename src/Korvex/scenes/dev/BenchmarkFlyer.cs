using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>Glides the render benchmark's camera down the lane at a runner's pace.</summary>
public sealed class BenchmarkFlyer : Component
{
    public float speed = 30f;

    protected override void Update()
    {
        var z = 10f + Time.time * speed % (RenderBenchmarkScene.Length - 20);
        transform.position = new Vector3(0f, 5f, z - 8f);
        transform.LookAt(new Vector3(0f, 0.5f, z + 10f));
    }
}
