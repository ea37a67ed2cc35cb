using System.Globalization;
using System.Text;

namespace Korvex.LevelSolver;

/// <summary>
/// A run's inputs as one choice per short step: steer left, right or not, and hold jump or not. It turns into
/// an input script for the program's --script, which is also how the solver and the replay test play it.
/// </summary>
public sealed class InputPlan
{
    /// <summary>Seconds per choice; short enough to thread a one-block gap at the fastest speed.</summary>
    public const float StepSeconds = 0.1f;

    /// <summary>
    /// Choices start half a frame into their step, so float drift in the script clock never moves a press
    /// across a frame boundary at a step's start.
    /// </summary>
    public const float Offset = 0.01f;

    public InputPlan(byte[] choices) => this.choices = choices;

    /// <summary>Per step: steer (0 none, 1 left, 2 right) + 3 × jump.</summary>
    public byte[] choices { get; }

    public int Length => choices.Length;

    public static int Steer(byte choice) => choice % 3;

    public static bool Jump(byte choice) => choice >= 3;

    public static byte Choice(int steer, bool jump) => (byte)(steer + (jump ? 3 : 0));

    /// <summary>The compact form the solver hands its workers: one digit a step.</summary>
    public string Encode() => string.Concat(choices.Select(c => (char)('0' + c)));

    public static InputPlan Decode(string text) => new([.. text.Select(c => (byte)(c - '0'))]);

    public InputPlan Take(int steps) => new(choices[..Math.Min(steps, choices.Length)]);

    public InputPlan Append(IEnumerable<byte> more) => new([.. choices, .. more]);

    /// <summary>
    /// The plan as a script of presses and releases, only where a key changes; keys are let go at the end
    /// unless <paramref name="holdAtEnd"/>, for a run that someone else carries on.
    /// </summary>
    public string ToScript(string? header = null, float endSeconds = -1f, bool holdAtEnd = false)
    {
        var text = new StringBuilder();
        if (header is not null)
        {
            foreach (var line in header.Split('\n'))
            {
                text.Append("# ").Append(line).Append('\n');
            }
        }
        var steer = 0;
        var jump = false;
        for (var i = 0; i <= (holdAtEnd ? choices.Length - 1 : choices.Length); i++)
        {
            var at = Time(i);
            var nextSteer = i < choices.Length ? Steer(choices[i]) : 0;
            var nextJump = i < choices.Length && Jump(choices[i]);
            if (nextSteer != steer)
            {
                if (steer != 0)
                {
                    Line(text, at, "release", SteerKey(steer));
                }
                if (nextSteer != 0)
                {
                    Line(text, at, "press", SteerKey(nextSteer));
                }
                steer = nextSteer;
            }
            if (nextJump != jump)
            {
                Line(text, at, nextJump ? "press" : "release", "Space");
                jump = nextJump;
            }
        }
        if (endSeconds >= 0f)
        {
            Line(text, endSeconds, "quit", null);
        }
        return text.ToString();
    }

    /// <summary>When a step begins, exactly as the script states it (two decimals), so a pilot pressing keys itself and the script player agree to the bit.</summary>
    public static float Time(int step) => float.Parse(Format(Offset + step * StepSeconds), CultureInfo.InvariantCulture);

    private static string Format(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);

    private static string SteerKey(int steer) => steer == 1 ? "LeftArrow" : "RightArrow";

    private static void Line(StringBuilder text, float at, string command, string? key)
    {
        text.Append(Format(at)).Append(' ').Append(command);
        if (key is not null)
        {
            text.Append(' ').Append(key);
        }
        text.Append('\n');
    }
}
