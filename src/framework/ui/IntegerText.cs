using Kraken.Platform.UI;

/// <summary>
/// Writes a prefix, the decimal digits of a whole number and a postfix straight into a label's
/// character buffer, so coin, price and score labels change every frame without making strings.
/// </summary>
public static class IntegerText
{
    /// <summary>Characters of the longest number: "-9223372036854775808".</summary>
    public const int MAX_LENGTH = 20;

    // Main-thread labels share one scratch buffer; it only grows for unusually long prefixes.
    [ThreadStatic]
    private static char[]? buffer;

    public static void SetText(UiText text, int value, string? prefix = null, string? postfix = null) =>
        SetText(text, (long)value, prefix, postfix);

    public static void SetText(UiText text, long value, string? prefix = null, string? postfix = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var needed = (prefix?.Length ?? 0) + MAX_LENGTH + (postfix?.Length ?? 0);
        var b = buffer;
        if (b == null || b.Length < needed)
            buffer = b = new char[Math.Max(64, needed * 2)];
        var length = Write(b, value, prefix, postfix);
        text.SetCharArray(b, 0, length);
    }

    /// <summary>Writes prefix, digits and postfix into <paramref name="destination"/>; returns the characters written.</summary>
    public static int Write(Span<char> destination, long value, ReadOnlySpan<char> prefix, ReadOnlySpan<char> postfix)
    {
        prefix.CopyTo(destination);
        var n = prefix.Length;
        n += WriteDigits(destination[n..], value);
        postfix.CopyTo(destination[n..]);
        return n + postfix.Length;
    }

    /// <summary>Writes the decimal digits of <paramref name="value"/>, "-" first when negative; returns the characters written.</summary>
    public static int WriteDigits(Span<char> destination, long value)
    {
        var n = 0;
        ulong magnitude;
        if (value < 0)
        {
            destination[n++] = '-';
            // Negating long.MinValue overflows; its magnitude still fits an unsigned long.
            magnitude = (ulong)(-(value + 1)) + 1UL;
        }
        else
        {
            magnitude = (ulong)value;
        }

        var digits = 1;
        for (var m = magnitude; m >= 10UL; m /= 10UL)
            digits++;
        if (destination.Length < n + digits)
            throw new ArgumentException($"{digits + n} characters are needed, the destination has {destination.Length}", nameof(destination));
        for (var i = n + digits - 1; i >= n; i--)
        {
            destination[i] = (char)('0' + (int)(magnitude % 10UL));
            magnitude /= 10UL;
        }
        return n + digits;
    }
}
