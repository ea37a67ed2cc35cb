using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Lets the plain-text loading card give way to the course: it stays for <see cref="showFor"/> seconds
/// of real time, then its texts fade out and the card switches off. Stands in until the play flow shows
/// and hides the card itself.
/// </summary>
public sealed class LoadingCardFade : Component
{
    public float showFor = 2.5f;
    public float fadeFor = 0.5f;

    private readonly List<(Text text, float alpha)> texts = [];
    private float elapsed;

    protected override void Start()
    {
        foreach (var t in entity.GetComponentsInChildren<Text>())
        {
            texts.Add((t, t.color.a));
        }
    }

    protected override void Update()
    {
        elapsed += Time.unscaledDeltaTime;
        var left = 1f - Mathf.Clamp01((elapsed - showFor) / Math.Max(fadeFor, 1e-3f));
        foreach (var (text, alpha) in texts)
        {
            text.color = text.color.WithAlpha(alpha * left);
        }
        if (left <= 0f)
        {
            entity.SetActive(false);
        }
    }
}
