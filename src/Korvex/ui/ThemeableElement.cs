/*
 * Colours the image and text on its entity from the manager's theme colours. Repaint picks the
 * target colour and hands it to Tint, which applies it at once, starts an Approach routine, or
 * marks the element dirty when its entity is inactive. OnEnable repaints a dirty element. Image
 * and text each keep their own routine, so one can be retinted without stopping the other.
 */
using System.Collections;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>
/// Takes the colour of the image or text beside it from the manager's light or dark colour, following
/// the theme or opposite to it, and changes it gradually (an exponential approach that snaps at the end).
/// </summary>
public sealed class ThemeableElement : Component
{
    public enum ThemeType
    {
        None = 0,
        ColourChangeManagedAlpha = 1,
        ColourChangeCustomAlpha = 2,
    }

    public enum ThemeMode
    {
        SameAsTheme = 0,
        OppositeToTheme = 1,
    }

    public ThemeType themeType = ThemeType.ColourChangeManagedAlpha;
    public ThemeMode themeMode = ThemeMode.SameAsTheme;
    private bool isDirty;
    private Image? image;
    private Text? text;
    private Routine? imageLerpRoutine;
    private Routine? textLerpRoutine;

    internal bool IsDirty => isDirty;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        text = GetComponent<Text>();
    }

    protected override void Start() => Repaint(true);

    protected override void OnEnable()
    {
        if (isDirty)
        {
            // Cleared before repainting because Repaint may set it again. The target is worked out
            // afresh, so several theme changes missed while inactive end in one fade to the
            // current colour.
            isDirty = false;
            Repaint(false);
        }
    }

    public void Repaint(bool instant)
    {
        var manager = LucentUIManager.Instance;
        if (manager is null || themeType == ThemeType.None)
        {
            return;
        }
        image ??= GetComponent<Image>();
        text ??= GetComponent<Text>();
        // The two tests differ for dark: a dark theme with SameAsTheme gives true != false, so
        // darkColour; with OppositeToTheme it gives true != true, so lightColour.
        var target = (manager.Theme == Korvex.Theme.Dark) != (themeMode == ThemeMode.OppositeToTheme) ? manager.darkColour : manager.lightColour;
        if (image is not null)
        {
            // Custom alpha keeps the alpha the graphic has now and takes only red, green and blue
            // from the theme.
            ImageColourTint(themeType == ThemeType.ColourChangeCustomAlpha ? target with { a = image.color.a } : target, instant);
        }
        if (text is not null)
        {
            TextColourTint(themeType == ThemeType.ColourChangeCustomAlpha ? target with { a = text.color.a } : target, instant);
        }
    }

    public void ImageColourTint(Color colour, bool instant) => Tint(image, colour, instant, ref imageLerpRoutine);

    public void TextColourTint(Color colour, bool instant) => Tint(text, colour, instant, ref textLerpRoutine);

    private void Tint(Graphic? g, Color colour, bool instant, ref Routine? running)
    {
        if (g is null)
        {
            return;
        }
        // Stop the earlier fade first, or two routines would pull the same graphic towards
        // different colours.
        StopRoutine(running);
        running = null;
        if (instant)
        {
            g.color = colour;
        }
        else if (entity.activeInHierarchy)
        {
            running = StartRoutine(Approach(g, colour));
        }
        else
        {
            isDirty = true;
        }
    }

    private IEnumerator Approach(Graphic g, Color target)
    {
        var manager = LucentUIManager.Instance;
        while (true)
        {
            // Lerp covers only a share of the remaining gap, so this snap ends the loop. Alpha is
            // not compared, so a change of alpha alone snaps at once.
            if (ColoursAreSimilar(target, g.color))
            {
                g.color = target;
                yield break;
            }
            // At speed 8 and a 0.02 s frame, k is 0.16 of the remaining gap; a higher
            // themeTransitionTime therefore fades faster. The clamp stops a long frame from
            // overshooting.
            var k = Mathf.Clamp01(Time.deltaTime * (manager?.themeTransitionTime ?? 8f));
            g.color = Color.Lerp(g.color, target, k);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>True when red, green and blue each differ by less than 0.05; alpha is not compared.</summary>
    public static bool ColoursAreSimilar(Color a, Color b)
        => MathF.Abs(a.r - b.r) < 0.05f && MathF.Abs(a.g - b.g) < 0.05f && MathF.Abs(a.b - b.b) < 0.05f;
}
