using System.Collections;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.Storage;

namespace Korvex;

/// <summary>
/// Records the route of every attempt, one sample every <see cref="sampleGap"/> seconds of game time from its
/// start, and runs a translucent body along the route of the player's best finished run beside them. The ghost
/// is a look, nothing more: it has no collider and touches nothing.
/// </summary>
public sealed class GhostRun : Component
{
    /// <summary>Preference key of the ghost setting (1 shows it, the default; 0 hides it).</summary>
    public const string PreferenceKey = "ShowGhost";

    public Player? player;

    /// <summary>The translucent body; shown only while there is a route to run and the setting allows it.</summary>
    public Entity? ghostBody;

    public float sampleGap = 0.1f;

    private readonly List<Vector3> samples = [];
    private Vector3[] route = [];
    private float routeGap;
    private float attemptStart;
    private bool recording;
    private bool ended;
    private (Vector3[] path, float gap)? pending;

    /// <summary>The samples of the attempt in progress (or of the one that just ended).</summary>
    public IReadOnlyList<Vector3> Samples => samples;

    public static bool Enabled => Preferences.GetInt(PreferenceKey, 1) == 1;

    protected override void Awake() => ghostBody?.SetActive(false);

    /// <summary>
    /// The route the ghost runs: the best finished run, or none. Given once an attempt has ended (a new best), it
    /// takes over at the next attempt: run from the old attempt's start it would stand at its own finish, inside
    /// the body that has just crossed it.
    /// </summary>
    public void SetRoute(PersonalBest best)
    {
        var next = (best.bestTime is not null && best.sampleGap > 0f ? best.path : [], best.sampleGap);
        if (ended)
        {
            pending = next;
            return;
        }
        (route, routeGap) = next;
    }

    /// <summary>Starts recording a new attempt and sends the ghost back to its start.</summary>
    public void BeginAttempt()
    {
        if (pending is { } next)
        {
            (route, routeGap) = next;
            pending = null;
        }
        ended = false;
        StopAllRoutines();
        samples.Clear();
        attemptStart = Time.time;
        recording = true;
        StartRoutine(Record());
        UpdateGhost();
    }

    /// <summary>Ends the recording; the ghost runs on to its own finish.</summary>
    public void EndAttempt()
    {
        if (recording && player is not null)
        {
            samples.Add(player.transform.position);
        }
        recording = false;
        ended = true;
        StopAllRoutines();
    }

    private IEnumerator Record()
    {
        while (recording && player is not null)
        {
            samples.Add(player.transform.position);
            yield return new WaitForSeconds(sampleGap);
        }
    }

    protected override void LateUpdate() => UpdateGhost();

    private void UpdateGhost()
    {
        if (ghostBody is null)
        {
            return;
        }
        // Previews keep no bests, so they never have a route to run.
        var show = route.Length > 0 && Enabled;
        if (ghostBody.activeSelf != show)
        {
            ghostBody.SetActive(show);
        }
        if (show)
        {
            ghostBody.transform.position = PositionAt(route, routeGap, Time.time - attemptStart);
        }
    }

    /// <summary>Where a route sampled every <paramref name="gap"/> seconds is after <paramref name="t"/> seconds; it waits at its ends.</summary>
    public static Vector3 PositionAt(Vector3[] route, float gap, float t)
    {
        if (route.Length == 0)
        {
            return Vector3.Zero;
        }
        var at = gap > 0f ? MathF.Max(0f, t) / gap : 0f;
        var i = (int)MathF.Floor(at);
        if (i >= route.Length - 1)
        {
            return route[^1];
        }
        return Vector3.Lerp(route[i], route[i + 1], at - i);
    }

    /// <summary>The ghost's look: a body of the player's size in a pale blue glass that never casts a shadow.</summary>
    public static Entity CreateBody()
    {
        var e = new Entity("Ghost");
        var b = new MeshBuilder();
        // Its own colours, not the player's: the body's orange through a blue glass reads as mud.
        b.Box(new Vector3(-0.4f), new Vector3(0.4f), new Color(1.5f, 1.8f, 2.2f), new Color(0.55f, 0.85f, 1.6f));
        e.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Ghost");
        var material = new Material(Shader.LitTransparent, "Ghost") { color = new Color(1f, 1f, 1f, 0.5f) };
        material.SetFloat("Opacity", 0.5f);
        var renderer = e.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        renderer.receiveShadows = false;
        return e;
    }
}
