/*
 * Checks rich-text parsing, line layout, automatic sizing and allocation of UiText. Label puts a
 * text at the screen's top-left corner, so positions in the draw list can be read as offsets
 * within its rect. Parsing tests compare the string Describe makes from the runs; layout tests
 * read the text's measurements or the commands of a freshly built draw list. Many expected numbers
 * rest on the test font's metrics: a character advances half the font size and a line takes 1.2
 * times it.
 */
using System.Numerics;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace Kraken.Platform.Tests.UI;

public class UiTextTests
{
    private static UiText Label(UiFixture f, string text, float width = 400, float height = 200, float size = 10)
    {
        var t = f.At(f.Root, "Label", 0, 0, width, height).AddText(text, size, Color.White, UiAlignment.UpperLeft);
        return t;
    }

    /// <summary>
    /// Writes the runs as one string, joined by "|", so that a test can compare text, style and
    /// splits at once. A sprite run shows its name and index, with "?" if no sprite was found; a
    /// text run gets a prefix for bold, colour and size, so bold "x" at size 20 reads "b:s20:x".
    /// </summary>
    private static string Describe(UiText t)
    {
        var parts = new List<string>();
        foreach (var r in t.Runs)
        {
            var s = t.GetRunText(r).ToString();
            parts.Add(r.Kind == TextRunKind.Sprite ? $"[sprite {s}#{r.SpriteIndex}{(r.Sprite != null ? "" : "?")}]" :
                (r.Bold ? "b:" : "") + (r.HasColor ? $"c{r.Color}:" : "") + (r.SizeOverride > 0 ? $"s{r.SizeOverride}:" : "") + s);
        }
        return string.Join("|", parts);
    }

    [Theory]
    [InlineData("Coins: <sprite=\"Coin\" index=0> 125", "Coins: |[sprite Coin#0]| 125")]
    [InlineData("<sprite=\"Coin\" index=1>x", "[sprite Coin#1]|x")]
    [InlineData("a<sprite name=\"Coin\">b", "a|[sprite Coin#0]|b")]
    [InlineData("<sprite=0><sprite=1>", "[sprite #0]|[sprite #1]")]
    [InlineData("<SPRITE=\"Coin\" INDEX=0>", "[sprite Coin#0]")]
    public void SpriteTagsBecomeSpriteRuns(string text, string expected)
    {
        using var f = new UiFixture();
        var coin = new Sprite("Coin", null, 0, 0, 32, 32);
        var gem = new Sprite("Gem", null, 0, 0, 64, 32);
        f.Ui.Sprites.Register(coin); // default list: 0 coin, 1 gem
        f.Ui.Sprites.Register(gem);
        f.Ui.Sprites.Register("Coin", [coin, gem]); // replaces the single "Coin" entry
        var t = Label(f, text);

        // No expected string holds a "?", so this also checks that each tag found its sprite.
        Assert.Equal(expected, Describe(t));
    }

    [Theory]
    [InlineData("<sprite>")]
    [InlineData("<sprite=\"Coin\" idx=0>")]
    [InlineData("<sprite=\"Coin>")]
    [InlineData("<sprite=\"Coin\" index=x>")]
    [InlineData("<spritely=1>")]
    [InlineData("<unknown>")]
    [InlineData("<color=red>")]
    [InlineData("<size=-3>")]
    [InlineData("a < b > c")]
    [InlineData("1 <2")]
    public void BadTagsAreShownAsText(string text)
    {
        using var f = new UiFixture();
        var t = Label(f, "x" + text + "y");
        // The letters on both sides show that nothing next to the tag was swallowed, and the
        // missing "|" that the text stayed one run.
        Assert.Equal("x" + text + "y", Describe(t));
    }

    [Fact]
    public void StyleTagsSplitRunsAndNest()
    {
        using var f = new UiFixture();
        var t = Label(f, "a<b>b<color=#FF0000>c<size=20>d</size></color></b>e");
        Assert.Equal("a|b:b|b:cRGBA(1, 0, 0, 1):c|b:cRGBA(1, 0, 0, 1):s20:d|e", Describe(t));
        // Switching the flag alone must parse the same text again, now as a single plain run.
        t.RichText = false;
        Assert.Equal("a<b>b<color=#FF0000>c<size=20>d</size></color></b>e", Describe(t));
    }

    [Fact]
    public void WordsWrapWithinTheWidthAndAlignmentPlacesLines()
    {
        using var f = new UiFixture();
        // Size 10: every character advances 5, lines are 12 apart; 50 wide holds 10 characters.
        var t = Label(f, "hello world again", width: 50, height: 100);
        // "hello world" has 11 characters and would need 55, so each word gets its own line.
        Assert.Equal(3, t.LineCount);
        // The widest line is 5 * 5 = 25 and three lines are 3 * 12 = 36 high.
        Assert.Equal(new Vector2(25, 36), t.TextSize);

        t.Alignment = UiAlignment.LowerRight;
        var list = f.Ui.BuildDrawList();
        var texts = new List<(string text, Vector2 at, float size)>();
        foreach (var c in list.Commands)
        {
            if (c.Kind == UiDrawKind.Text)
                texts.Add((list.GetText(c).ToString(), c.TextPosition, c.FontSize));
        }
        Assert.Equal(["hello", "world", "again"], texts.ConvertAll(x => x.text));
        // x is 50 - 25 and y is 100 - 36; the third line lies two line heights lower, at 64 + 24 =
        // 88.
        Assert.Equal(new Vector2(25, 64), texts[0].at); // right-aligned, block at the bottom of the 100-high rect
        Assert.Equal(new Vector2(25, 88), texts[2].at);
        Assert.Equal(10f, texts[0].size);

        t.SetText("abcdefghijklmno"); // a word longer than a line breaks where it must
        // Fifteen characters split into ten and five. Without wrapping they form one line of 15 *
        // 5 = 75.
        Assert.Equal(2, t.LineCount);
        t.WordWrap = false;
        Assert.Equal(1, t.LineCount);
        Assert.Equal(75f, t.PreferredWidth);
    }

    [Fact]
    public void InlineSpritesAreSizedToTheLineHeight()
    {
        using var f = new UiFixture();
        f.Ui.Sprites.Register("Coin", [new Sprite("Coin", new Texture2D(64, 32), 0, 0, 64, 32)]);
        var t = Label(f, "ab<sprite=\"Coin\" index=0>cd", size: 20);
        var list = f.Ui.BuildDrawList();
        UiDrawCommand sprite = default;
        var texts = new List<(string, float)>();
        foreach (var c in list.Commands)
        {
            if (c.Kind == UiDrawKind.Mesh && c.Source == t)
                sprite = c;
            else if (c.Kind == UiDrawKind.Text)
                texts.Add((list.GetText(c).ToString(), c.TextPosition.X));
        }
        var v = list.GetVertices(sprite);
        // Any three corners of a rectangle reach both extremes on both axes, so three vertices are
        // enough.
        var min = Vector2.Min(Vector2.Min(v[0].Position, v[1].Position), v[2].Position);
        var max = Vector2.Max(Vector2.Max(v[0].Position, v[1].Position), v[2].Position);
        Assert.Equal(new Vector2(20, 0), min); // after "ab" (2 x 10)
        Assert.Equal(new Vector2(20 + 48, 24), max); // 24 high (1.2 x 20), twice as wide
        // "cd" starts where the sprite ends: 20 + 48 = 68.
        Assert.Equal([("ab", 0f), ("cd", 68f)], texts);
    }

    [Fact]
    public void AutoSizePicksTheLargestSizeThatFits()
    {
        using var f = new UiFixture();
        var t = Label(f, "0123456789", width: 100, height: 100);
        t.WordWrap = false;
        t.AutoSize = true;
        t.FontSizeMin = 5;
        t.FontSizeMax = 50;
        Assert.InRange(t.ResolvedFontSize, 19.9f, 20f); // 10 chars x 0.5 size = 100
        t.SetText("01234");
        // Five characters at half the size each fill 100 at size 40.
        Assert.InRange(t.ResolvedFontSize, 39.9f, 40f);
        t.SetText("0");
        // One character would fit at a larger size, so the maximum of 50 decides.
        Assert.Equal(50f, t.ResolvedFontSize);
    }

    [Fact]
    public void SetCharArrayWithTheDigitsOfAnIntegerAllocatesNothing()
    {
        using var f = new UiFixture();
        f.Ui.Sprites.Register("Coin", [new Sprite("Coin", null, 0, 0, 32, 32)]);
        var t = Label(f, "");
        var buffer = new char[64];
        const string prefix = "<sprite=\"Coin\" index=0> ";
        prefix.CopyTo(0, buffer, 0, prefix.Length);

        // Puts the digits after the prefix and returns the length in use; older digits beyond it
        // stay in the buffer but are not passed on. Eleven characters hold any int, sign included.
        // It must itself allocate nothing, hence the stack span, and it is called directly, never
        // as a delegate.
        int Write(int value)
        {
            var n = prefix.Length;
            Span<char> digits = stackalloc char[11];
            value.TryFormat(digits, out var len);
            digits[..len].CopyTo(buffer.AsSpan(n));
            return n + len;
        }

        // Warm-up: nine-digit values, longer than any measured below, let buffers grow and
        // first-use costs fall before counting starts.
        for (var i = 0; i < 3; i++)
        {
            t.SetCharArray(buffer, 0, Write(123456789 + i));
            f.Ui.BuildDrawList();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            // The value changes each round, so a cached layout cannot pass for a free one.
            t.SetCharArray(buffer, 0, Write(i * 7919));
            t.EnsureLayout();
            f.Ui.BuildDrawList();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Text is read only after the count is taken. The last value is 999 * 7919 = 7911081.
        Assert.Equal(prefix + (999 * 7919), t.Text);
        Assert.Equal(2, t.Runs.Length);
        Assert.NotNull(t.Runs[0].Sprite);
    }

    [Fact]
    public void BadCharArrayRangesAreRejected()
    {
        using var f = new UiFixture();
        var t = Label(f, "keep");
        // The range would end at 2 + 3 = 5, past the array's 4 characters.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetCharArray(new char[4], 2, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetCharArray(new char[4], -1, 1));
        // Rejected calls must leave the old text in place.
        Assert.Equal("keep", t.Text);
    }
}
