/*
 * Checks how marked-up text becomes styled spans, and how those are measured and broken into lines
 * with real font files. Parse and Lay fix the base style, so each test gives only the text and
 * what it varies. The parsing tests look at spans or at stripped text, and the layout tests at
 * lines, glyph positions and the font file each glyph came from. Several layout tests first
 * measure a text on a very wide line and use that width to choose where the next one must break.
 */
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// The base style is weight 400, upright, size 20 and white; the expected values below are
    /// relative to it.
    /// </summary>
    private static List<RichTextSpan> Parse(string s) => RichText.Parse(s, 400, false, 20f, Color.white);

    /// <summary>
    /// Only the part of the second argument before the bar is compared, with the first span. In the
    /// last case the inner weight tag wins over the bold around it.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> plain", "bold|plain", 700)]
    [InlineData("<font-weight=300>thin</font-weight>", "thin", 300)]
    [InlineData("<b><font-weight=500>mid</font-weight></b>", "mid", 500)]
    public void WeightTags(string text, string first, int weight)
    {
        var spans = Parse(text);
        Assert.Equal(first.Split('|')[0], spans[0].text);
        Assert.Equal(weight, spans[0].weight);
    }

    /// <summary>
    /// Against the base of 20, 150% gives 30 and +5 gives 25, while a size that is no number leaves
    /// 20.
    /// </summary>
    [Theory]
    [InlineData("<size=40>x</size>", 40f)]
    [InlineData("<size=150%>x</size>", 30f)]
    [InlineData("<size=+5>x</size>", 25f)]
    [InlineData("<size=abc>x</size>", 20f)]
    public void SizeTags(string text, float size)
    {
        var x = Parse(text).First(s => s.text.Contains('x'));
        Assert.Equal(size, x.size, 3);
    }

    [Fact]
    public void ColourItalicAndBreak()
    {
        // The italic letter inherits the red around it, the closing tag brings white back for "d",
        // and the last colour tag is never closed and so holds to the end.
        var spans = Parse("a<color=#FF0000>b<i>c</i></color><br>d<color=red>e");
        Assert.Equal(Color.white, spans.Single(s => s.text == "a").color);
        Assert.Equal(new Color(1f, 0f, 0f), spans.Single(s => s.text == "b").color);
        var c = spans.Single(s => s.text == "c");
        Assert.True(c.italic);
        Assert.Equal(new Color(1f, 0f, 0f), c.color);
        Assert.Contains(spans, s => s.lineBreak);
        Assert.Equal(Color.white, spans.Single(s => s.text == "d").color);
        Assert.Equal(Color.red, spans.Single(s => s.text == "e").color);
    }

    /// <summary>
    /// A closing tag with nothing open vanishes and leaves both spaces around it. A colour that
    /// can't be read keeps its opening tag as text, though its closing tag still goes.
    /// </summary>
    [Theory]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("<unknown>tag</unknown>", "<unknown>tag</unknown>")]
    [InlineData("stray </b> close", "stray  close")]
    [InlineData("<color=nope>x</color>", "<color=nope>x")]
    [InlineData("a<br>b", "a\nb")]
    public void UnknownOrBadTagsStayAsText(string text, string shown) => Assert.Equal(shown, RichText.Strip(text));

    [Fact]
    public void RichTextOffShowsTagsLiterally()
        => Assert.Equal("<b>x</b>", RichText.Parse("<b>x</b>", 400, false, 20f, Color.white, richText: false)[0].text);

    private static TextLayout Lay(string text, float width, bool wrap = true)
        => TextLayout.Build(text, new TextLayout.Settings(UIFont.Inter, 20f, 400, false, Color.white, true, wrap, 1f, TextAnchor.UpperLeft), width, width, 100f);

    [Fact]
    public void MeasuresFromTheFontFiles()
    {
        var face = UIFont.Inter.Resolve(400, false);
        Assert.NotNull(face);
        Assert.Contains("Inter-Regular", face!.path);
        var bold = UIFont.Inter.Resolve(700, false)!;
        Assert.Contains("Inter-Bold", bold.path);
        var w = Lay("Hello", 1000f).width;
        // Advances are per unit of font size, so their sum times 20 is the width, with nothing
        // added between letters.
        var expected = "Hello".Sum(c => face.Advance(c)) * 20f;
        Assert.Equal(expected, w, 3);
        Assert.True(Lay("<b>Hello</b>", 1000f).width > w);
        Assert.True(Lay("<size=40>Hello</size>", 1000f).width > 1.9f * w);
    }

    [Fact]
    public void WrapsAtSpacesAndBreaksLongWords()
    {
        var one = Lay("alpha beta gamma", 1000f);
        Assert.Single(one.lines);
        var betaEnd = Lay("alpha beta", 1000f).width;
        // One unit more than "alpha beta" needs leaves no room for the third word.
        var wrapped = Lay("alpha beta gamma", betaEnd + 1f);
        Assert.Equal(["alpha beta", "gamma"], wrapped.LineTexts());
        // Spaces are exempt, as one at the break may reach past the edge.
        Assert.All(wrapped.glyphs, g => Assert.True(g.x + g.advance <= betaEnd + 1.01f || g.codepoint == ' '));
        // A word wider than the line is cut inside; joining the lines again shows that no letter
        // was lost or doubled.
        var longWord = Lay("abcdefghijklmnopqrstuvwxyz", 60f);
        Assert.True(longWord.lines.Count > 2);
        Assert.Equal("abcdefghijklmnopqrstuvwxyz", string.Concat(longWord.LineTexts()));
        Assert.Single(Lay("alpha beta gamma", 10f, wrap: false).lines);
        // Two breaks in a row keep an empty line between them.
        Assert.Equal(["a", "", "b"], Lay("a<br><br>b", 1000f).LineTexts());
    }

    [Fact]
    public void WrappedLineStartsAtTheLeftEdge()
    {
        var w = Lay("gravity is", 1000f);
        var first = Lay("gravity", 1000f).width;
        // Width that overflows right at the first letter of the second word.
        var l = Lay("gravity is", first + Lay("a b", 1000f).glyphs[1].advance + 0.5f);
        Assert.Equal(["gravity", "is"], l.LineTexts());
        // The space at the break must not push the second line in: its first glyph starts at 0.
        Assert.Equal(0f, l.glyphs.First(g => g.line == 1).x, 3);
        Assert.True(w.width > l.width);
    }

    [Fact]
    public void IconsComeFromTheIconFontAndMissingCharactersFallBack()
    {
        var icons = TextLayout.Build("\ue8b8", new TextLayout.Settings(UIFont.MaterialIcons, 24f, 400, false, Color.white, false, false, 1f, TextAnchor.UpperLeft), 100f, 100f, 100f);
        Assert.Contains("MaterialIcons", icons.glyphs[0].face.path);
        // An icon advances by exactly the font size.
        Assert.Equal(24f, icons.glyphs[0].advance, 2);
        // Inter is asked for, but the glyph has to come from the fallback font's file.
        var arrow = Lay("\u2603", 1000f);
        Assert.Contains("DejaVu", arrow.glyphs[0].face.path);
    }

    [Fact]
    public void BrokenFontFileIsReportedNotCrashed()
    {
        // Bad data of either kind must surface as InvalidDataException, so a caller has one type
        // to catch.
        Assert.Throws<InvalidDataException>(() => FontFace.Parse([0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0], "cut.ttf"));
        Assert.Throws<InvalidDataException>(() => FontFace.Parse(new byte[64], "zero.ttf"));
    }
}
