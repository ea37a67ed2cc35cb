using System.Collections;
using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// Samples the player's route during a preview, so the builder can draw the path the author took. It sits
/// on the player's body. Outside previews it records nothing and drops the path of the last preview.
/// </summary>
public sealed class PlayerTracker : Component
{
    /// <summary>The path of the last finished preview attempt, in order of recording; null when there is none.</summary>
    public static Vector3[]? LatestPositions;

    /// <summary>Seconds of game time between two samples.</summary>
    public float recordGap = 0.1f;

    private readonly List<Vector3> positions = [];

    // Deliberately kept between attempts: a retry that starts where the last sample was adds no duplicate.
    private Vector3 lastPositon;

    protected override void Start() => TryStartTrack();

    public void TryStartTrack()
    {
        if (Generator.IsEditorPreview)
        {
            positions.Clear();
            Diagnostic("Starting track...");
            StartRoutine(RecordPositions());
        }
        else
        {
            LatestPositions = null;
        }
    }

    public IEnumerator RecordPositions()
    {
        while (true)
        {
            var here = transform.position;
            if (Vector3.Distance(here, lastPositon) >= 0.00001f)
            {
                positions.Add(here);
                lastPositon = here;
            }
            yield return new WaitForSeconds(recordGap);
        }
    }

    public void FinishTrack()
    {
        if (!Generator.IsEditorPreview)
        {
            return;
        }
        StopAllRoutines();
        Diagnostic($"Finishing track of {positions.Count} points.");
        LatestPositions = [.. positions];
        positions.Clear();
    }

    private static void Diagnostic(string line)
    {
        if (GlobalManager.EnableConsoleOutput)
        {
            Log.Info(line);
        }
    }
}
