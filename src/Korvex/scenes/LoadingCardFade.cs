using System.Collections;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Fades the loading card out once the course is built, so the lane is in view when the run starts.
/// The play flow takes this over when it exists in the scene; until then the card must not stay up.
/// </summary>
public sealed class LoadingCardFade : Component
{
    public CanvasGroup? card;
    public float wait = 1.5f;
    public float duration = 0.8f;

    protected override void Start() => StartRoutine(FadeOut());

    private IEnumerator FadeOut()
    {
        yield return new WaitForSeconds(wait);
        if (card is null)
        {
            yield break;
        }
        var start = Time.time;
        while (card.alpha > 0f)
        {
            card.alpha = Mathf.Lerp(0.8f, 0f, (Time.time - start) / duration);
            yield return null;
        }
        card.entity.SetActive(false);
    }
}
