using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Tells a player whose body has made no forward progress for a while, though it is alive and short of the
/// finish, how to get going again. The forward speed is forced every step, so this only happens when
/// something holds the body; the player should never be left wondering whether the game has hung.
/// </summary>
public sealed class StuckHint : Component
{
    public const string Message = "Stuck? Press R to retry";

    public Player? player;
    public Generator? generator;
    public Text? label;

    /// <summary>What shows and hides with the hint; the label's own entity when not set.</summary>
    public Entity? panel;

    /// <summary>Seconds of game time without forward progress before the hint shows.</summary>
    public float stuckAfter = 3f;

    /// <summary>How far the body must get past its furthest point to count as progress.</summary>
    public float progressStep = 0.25f;

    private float furthest = float.NegativeInfinity;
    private float since;

    public bool showing => (panel ?? label?.entity) is { activeSelf: true };

    protected override void Start() => Show(false);

    protected override void Update()
    {
        if (player is not { IsAlive: true } || player.rb is not { } body)
        {
            return;
        }
        var z = body.position.Z;
        var finishZ = generator is not null ? generator.length : float.PositiveInfinity;
        if (player.isDead || player.isCompleted || z >= finishZ || z < furthest - 5f)
        {
            // Dead, finished, or sent back to the start by a retry: begin watching afresh.
            furthest = z;
            since = 0f;
            Show(false);
            return;
        }
        if (z > furthest + progressStep)
        {
            furthest = z;
            since = 0f;
            Show(false);
            return;
        }
        since += Time.deltaTime;
        if (since >= stuckAfter)
        {
            Show(true);
        }
    }

    private void Show(bool on)
    {
        if (label is null)
        {
            return;
        }
        label.text = Message;
        var shown = panel ?? label.entity;
        if (shown.activeSelf != on)
        {
            shown.SetActive(on);
        }
    }
}
