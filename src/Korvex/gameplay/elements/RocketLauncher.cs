using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// Fires the rockets of one course of the play scene as the player comes to each launch point. Level files
/// have no rockets of their own, so the scene names the level they belong to; in any other level the
/// launcher does nothing. When the player is put back to the start (a retry), the live rockets are removed
/// and every launch is armed again.
/// </summary>
public sealed class RocketLauncher : Component
{
    public Entity? rocket;
    public Entity? target;
    public string levelName = "";
    public string levelAuthor = "";
    public List<RocketLaunch> launches = [];

    [NonCopied] public readonly List<Entity> liveRockets = [];
    [NonCopied] private int next;
    [NonCopied] private float lastZ = float.NegativeInfinity;
    [NonCopied] private bool armed;

    protected override void Start()
    {
        armed = Generator.CurrentLevelName == levelName && Generator.CurrentLevelAuthor == levelAuthor;
        launches.Sort((a, b) => a.atZ.CompareTo(b.atZ));
    }

    protected override void Update()
    {
        if (!armed || rocket is null || target is null || !target.IsAlive)
        {
            return;
        }
        var z = target.transform.position.Z;
        if (z < lastZ - 20f)
        {
            Rearm();
        }
        lastZ = z;
        while (next < launches.Count && z >= launches[next].atZ)
        {
            Fire(launches[next]);
            next++;
        }
        liveRockets.RemoveAll(r => !r.IsAlive);
    }

    private void Fire(RocketLaunch launch)
    {
        var towards = target!.transform.position - launch.from;
        var e = Entity.Instantiate(rocket!, launch.from, Transform.LookRotation(towards, Vector3.UnitY), transform);
        if (e.TryGetComponent<Rocket>(out var r))
        {
            r.target = target;
        }
        liveRockets.Add(e);
    }

    private void Rearm()
    {
        foreach (var r in liveRockets)
        {
            Entity.Destroy(r);
        }
        liveRockets.Clear();
        next = 0;
    }
}
