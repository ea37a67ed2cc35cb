/*
 * Shows one frame's unscaled time and the rate it implies on the Text of the same entity. Start
 * looks up the Text and launches a routine that repeats for the component's life; each pass feeds
 * the same rate to Format for the wording and to ColourFor for the colour. A reading is a single
 * sample, not an average over the interval.
 */
using System.Collections;
using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>On-screen frame time and frame rate, refreshed every <see cref="updateInterval"/> seconds.</summary>
public sealed class FPSCounter : Component
{
    public float updateInterval = 0.25f;
    public Color high = Color.Html("#7CFC8A");
    public Color medium = Color.Html("#FFD166");
    public Color low = Color.Html("#FF5C5C");
    private Text? text;
    private float currentFPS;

    protected override void Start()
    {
        text = GetComponent<Text>();
        StartRoutine(UpdateReadings());
    }

    private IEnumerator UpdateReadings()
    {
        while (true)
        {
            var dt = Time.unscaledDeltaTime;
            // A zero frame time reads as 0 instead of infinity; 0.02 s gives 50.
            currentFPS = dt > 0f ? 1f / dt : 0f;
            if (text is not null)
            {
                text.text = Format(dt, currentFPS);
                text.color = ColourFor(currentFPS);
            }
            yield return new WaitForSeconds(updateInterval);
        }
    }

    /// <summary>"20.0ms" over "50FPS": the frame time with one decimal and the rate truncated.</summary>
    public static string Format(float dt, float fps)
        => string.Format(CultureInfo.InvariantCulture, "{0:F1}ms\n{1}FPS", dt * 1000f, (int)MathF.Floor(fps + 1e-3f));

    /// <summary>
    /// Both bounds are exclusive: exactly 55 is medium and exactly 25 is low.
    /// </summary>
    public Color ColourFor(float fps) => fps > 55f ? high : fps > 25f ? medium : low;
}
