/*
 * Checks how IntegerText turns whole numbers into characters, both in a UiText label with optional
 * text around the digits and in a span the caller supplies. The label tests build a fresh
 * ElementScene, add one label to its canvas, write with SetText and read the result back through
 * Chars. The span test calls WriteDigits on plain memory and needs no scene.
 */
using Kraken.Platform.UI;

namespace QuorTemplateTests.Ui;

public class IntegerTextTests
{
    private static UiText Label(ElementScene s) => s.Add<UiText>("Label");

    /// <summary>
    /// A null or empty affix adds nothing, and the minus sign belongs to the digits, so -5 after
    /// "x" reads "x-5". long.MinValue has its own row because its positive counterpart does not fit
    /// in a long.
    /// </summary>
    [Theory]
    [InlineData(0L, null, null, "0")]
    [InlineData(7L, null, null, "7")]
    [InlineData(10L, null, null, "10")]
    [InlineData(-1L, null, null, "-1")]
    [InlineData(-90210L, null, null, "-90210")]
    [InlineData(1_000_000_000_000L, null, null, "1000000000000")]
    [InlineData(long.MaxValue, null, null, "9223372036854775807")]
    [InlineData(long.MinValue, null, null, "-9223372036854775808")]
    [InlineData(85L, "Score: ", "%", "Score: 85%")]
    [InlineData(-5L, "x", "", "x-5")]
    [InlineData(0L, "", "%", "0%")]
    [InlineData(1250L, "<sprite=\"Coin\" index=0> ", null, "<sprite=\"Coin\" index=0> 1250")]
    public void Writes_prefix_digits_and_postfix_of_a_long(long value, string? prefix, string? postfix, string expected)
    {
        using var s = new ElementScene();
        var label = Label(s);
        IntegerText.SetText(label, value, prefix, postfix);
        Assert.Equal(expected, label.Chars.ToString());
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(42, "42")]
    [InlineData(-42, "-42")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Writes_the_digits_of_an_int(int value, string expected)
    {
        using var s = new ElementScene();
        var label = Label(s);
        IntegerText.SetText(label, value);
        Assert.Equal(expected, label.Chars.ToString());
        // Text has to agree with Chars after a write, so code reading either one sees the same
        // number.
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void A_shorter_number_replaces_a_longer_one_and_long_affixes_fit()
    {
        using var s = new ElementScene();
        var label = Label(s);
        IntegerText.SetText(label, 123456789, "Coins: ");
        // One digit and no prefix: anything left over from "Coins: 123456789" would show up here.
        IntegerText.SetText(label, 3);
        Assert.Equal("3", label.Chars.ToString());

        var prefix = new string('p', 300);
        var postfix = new string('q', 150);
        // 300 + 20 + 150 makes 470 characters, so the affixes must not be limited by MAX_LENGTH.
        IntegerText.SetText(label, long.MinValue, prefix, postfix);
        Assert.Equal(prefix + "-9223372036854775808" + postfix, label.Chars.ToString());
        IntegerText.SetText(label, -4, "a", "b");
        Assert.Equal("a-4b", label.Chars.ToString());
    }

    [Fact]
    public void Writing_into_a_span_reports_its_length_and_refuses_one_too_short()
    {
        Span<char> buffer = stackalloc char[IntegerText.MAX_LENGTH];
        Assert.Equal(20, IntegerText.WriteDigits(buffer, long.MinValue));
        // The whole span is compared, so this also pins MAX_LENGTH at exactly 20: the sign and 19
        // digits.
        Assert.Equal("-9223372036854775808", buffer.ToString());

        var small = new char[3];
        // The sign takes a place: -99 just fills three characters, while 1000 and -100 need four
        // and throw.
        Assert.Equal(3, IntegerText.WriteDigits(small, -99));
        Assert.Throws<ArgumentException>(() => IntegerText.WriteDigits(small, 1000));
        Assert.Throws<ArgumentException>(() => IntegerText.WriteDigits(small, -100));
    }
}
