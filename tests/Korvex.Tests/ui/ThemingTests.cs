/*
 * Exercises how the manager colours themed graphics and how it applies its own settings. The
 * Element helper adds a grey image or text with a theme rule, has the manager refresh its element
 * list and runs one frame, which gives the element its first theme colour. Later theme changes
 * spread over frames, so tests run the host before comparing against Light or Dark. The last tests
 * cover stored settings, transparency and blur, render scale, the single manager instance and the
 * blur's downsample value.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex.Tests.UI;

public class ThemingTests
{
    /// <summary>
    /// Light and Dark are compared exactly, so they have to equal the colours the fixture's manager
    /// uses for its two themes.
    /// </summary>
    private static readonly Color Light = new(1f, 1f, 1f, 1f);
    private static readonly Color Dark = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>
    /// Starts from mid grey, which is neither theme colour, so an element that was never coloured
    /// cannot pass for one that was.
    /// </summary>
    private static ThemeableElement Element(LucentFixture f, ThemeableElement.ThemeMode mode, ThemeableElement.ThemeType type, float alpha = 1f, bool text = false)
    {
        var e = new Entity("Element", f.Canvas.transform);
        e.AddComponent<RectTransform>();
        if (text)
        {
            e.AddComponent<Text>().color = new Color(0.5f, 0.5f, 0.5f, alpha);
        }
        else
        {
            e.AddComponent<Image>().color = new Color(0.5f, 0.5f, 0.5f, alpha);
        }
        var t = e.AddComponent<ThemeableElement>();
        t.themeMode = mode;
        t.themeType = type;
        // The manager colours the elements in its list, so the list is refreshed after the new one
        // is added. Mode and type are set before this, so the first colouring already follows
        // them.
        f.Manager.UpdateThemeableElementList();
        f.Host.RunFrame();
        return t;
    }

    /// <summary>
    /// An element carries either an Image or a Text, and the cast gives both branches the common
    /// Graphic type.
    /// </summary>
    private static Color ColourOf(ThemeableElement t) => ((Graphic?)t.GetComponent<Image>() ?? t.GetComponent<Text>()!).color;

    /// <summary>
    /// Dark is expected when exactly one of two things holds: the theme is dark, or the element
    /// takes the opposite.
    /// </summary>
    [Theory]
    [InlineData(Theme.Light, ThemeableElement.ThemeMode.SameAsTheme, false)]
    [InlineData(Theme.Light, ThemeableElement.ThemeMode.OppositeToTheme, true)]
    [InlineData(Theme.Dark, ThemeableElement.ThemeMode.SameAsTheme, true)]
    [InlineData(Theme.Dark, ThemeableElement.ThemeMode.OppositeToTheme, false)]
    public void ColourRule(Theme theme, ThemeableElement.ThemeMode mode, bool dark)
    {
        using var f = new LucentFixture();
        var image = Element(f, mode, ThemeableElement.ThemeType.ColourChangeManagedAlpha);
        var text = Element(f, mode, ThemeableElement.ThemeType.ColourChangeManagedAlpha, text: true);
        f.Manager.Theme = theme;
        f.Host.RunSeconds(2f);
        Assert.Equal(dark ? Dark : Light, ColourOf(image));
        Assert.Equal(dark ? Dark : Light, ColourOf(text));
    }

    [Fact]
    public void ThemeChangeIsGradualAndEndsExactly()
    {
        // At speed 5 and 0.02 s a frame, each frame covers a tenth of the remaining distance, slow
        // enough to observe midway.
        using var f = new LucentFixture(configure: m => m.themeTransitionTime = 5f);
        var e = Element(f, ThemeableElement.ThemeMode.SameAsTheme, ThemeableElement.ThemeType.ColourChangeManagedAlpha);
        // The first colouring is immediate. A gradual step would have moved the grey only from 0.5
        // to 0.55 in the single frame Element runs.
        Assert.Equal(Light, ColourOf(e));
        f.Manager.SetDarkTheme(true);
        f.Host.RunFrames(3);
        var mid = ColourOf(e);
        // Three steps from 1 towards 0.1 give about 0.1 + 0.9 × 0.9³ = 0.76, clear of both limits.
        Assert.InRange(mid.r, 0.2f, 0.95f);
        // Each frame closes a fixed share (frame time × speed) of what remains.
        f.Host.RunFrame();
        var next = ColourOf(e);
        Assert.Equal((mid.r - Dark.r) * (1f - 0.02f * 5f), next.r - Dark.r, 3);
        // Covering a share of the remainder only ever approaches the target, so exact equality
        // needs the transition to land on it at the end.
        f.Host.RunSeconds(3f);
        Assert.Equal(Dark, ColourOf(e));
    }

    [Fact]
    public void CustomAlphaKeepsItsTranslucency()
    {
        using var f = new LucentFixture();
        var e = Element(f, ThemeableElement.ThemeMode.SameAsTheme, ThemeableElement.ThemeType.ColourChangeCustomAlpha, alpha: 0.5f);
        // Red, green and blue come from the theme, while alpha keeps the element's own 0.5. Type
        // None, further down, leaves the whole colour untouched.
        Assert.Equal(Light with { a = 0.5f }, ColourOf(e));
        f.Manager.Theme = Theme.Dark;
        f.Host.RunSeconds(2f);
        Assert.Equal(Dark with { a = 0.5f }, ColourOf(e));
        var none = Element(f, ThemeableElement.ThemeMode.SameAsTheme, ThemeableElement.ThemeType.None);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), ColourOf(none));
    }

    [Fact]
    public void InactiveElementKeepsItsColourUntilEnabled()
    {
        using var f = new LucentFixture();
        var e = Element(f, ThemeableElement.ThemeMode.SameAsTheme, ThemeableElement.ThemeType.ColourChangeManagedAlpha);
        e.entity.SetActive(false);
        f.Manager.Theme = Theme.Dark;
        f.Host.RunSeconds(1f);
        Assert.Equal(Light, ColourOf(e));
        // The missed change is remembered as a dirty flag, which lets the element catch up once it
        // is enabled.
        Assert.True(e.IsDirty);
        e.entity.SetActive(true);
        // Two frames are enough to start the transition but not to finish it, so the colour is
        // neither Light nor Dark: enabling does not jump to the target.
        f.Host.RunFrames(2);
        Assert.NotEqual(Light, ColourOf(e));
        Assert.NotEqual(Dark, ColourOf(e));
        f.Host.RunSeconds(2f);
        Assert.Equal(Dark, ColourOf(e));
    }

    [Fact]
    public void ManagerTakesTheStoredSettingsAtCreation()
    {
        GlobalManager.UITheme = GlobalManager.uiTheme.Dark;
        // Transparency is stored only inside this callback, yet the manager already has it below,
        // so the manager reads its settings after the callback has run.
        using var f = new LucentFixture(configure: _ =>
        {
            GlobalManager.UITheme = GlobalManager.uiTheme.Dark;
            GlobalManager.UITransparencyEffects = true;
        });
        Assert.Equal(Theme.Dark, f.Manager.Theme);
        Assert.True(f.Manager.TransparencyEffects);
        Assert.True(f.Manager.blur!.isActive);
        Assert.Same(f.Manager, LucentUIManager.Instance);
        // Turns the blur off with the transparency setting and leaves the theme alone.
        f.Manager.SetTransparencyEffects(false);
        Assert.False(f.Manager.blur.isActive);
        Assert.Equal(Theme.Dark, f.Manager.Theme);
        f.Manager.SetRenderScale(0.75f);
        Assert.Equal(0.75f, f.Manager.renderPipelineAsset!.renderScale);
    }

    [Fact]
    public void SecondManagerRemovesItself()
    {
        using var f = new LucentFixture();
        var other = new Entity("Other").AddComponent<LucentUIManager>();
        // The extra manager is gone after one frame, and Instance still refers to the first.
        f.Host.RunFrame();
        Assert.False(other.IsAlive);
        Assert.Same(f.Manager, LucentUIManager.Instance);
    }

    /// <summary>
    /// 1280 by 720 and 720 by 1280 share a shorter side of 720 and both give 3. Height alone cannot
    /// decide it, since a height of 1280 gives 3 while 1080 gives 4.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 3)]
    [InlineData(1920, 1080, 4)]
    [InlineData(720, 1280, 3)]
    [InlineData(800, 600, 3)]
    public void DownsampleFollowsTheShorterSide(int w, int h, int downsample)
    {
        using var f = new LucentFixture(w, h);
        Assert.Equal(downsample, f.Manager.blur!.settings.downsample);
        // The value the blur was built with has to agree with the one in its settings.
        Assert.Equal(downsample, f.Manager.blur.builtDownsample);
    }
}
