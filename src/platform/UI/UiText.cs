/*
 * Turns marked-up text into positioned glyphs and draws them, in cached stages that share growable
 * arrays. EnsureParsed cuts the character buffer into styled runs, ResolveSprites attaches sprites
 * to the sprite runs, and Layout makes a glyph per character or sprite and groups the glyphs into
 * lines. Lines index glyphs, glyphs index runs and runs index the buffer, so the stages must run
 * in that order. Setters do no layout; the next read of a result, or OnPopulateMesh, compares
 * version counters and LayoutKey to decide what to redo. Measuring the preferred size borrows the
 * same arrays and so invalidates the drawing layout.
 */
using System.Globalization;
using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>
/// A text label with simple rich text: <c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA),
/// <c>&lt;size=N&gt;</c> and their closing tags, and inline sprites <c>&lt;sprite="Coin" index=0&gt;</c>,
/// <c>&lt;sprite name="Coin"&gt;</c> or <c>&lt;sprite=0&gt;</c>, each sized to the line height. Anything
/// else between angle brackets is shown as written. Text wraps at spaces within the rectangle's width
/// (a word wider than a line breaks where it must) and is placed by <see cref="Alignment"/>.
/// <para>
/// The text lives in an internal character buffer: <see cref="SetCharArray(char[], int, int)"/> copies
/// into it and allocates nothing; parsing and layout reuse their buffers and run only when the text or a
/// setting that affects them changed. Reading <see cref="Text"/> after a buffer write makes one string.
/// </para>
/// </summary>
public sealed class UiText : Graphic, ILayoutElement
{
    /// <summary>
    /// Limits nested color tags and nested size tags separately, since each kind has its own stack
    /// of this length. A ninth open color tag is refused by TryTag and shows up as plain text. Bold
    /// needs only a counter and has no limit.
    /// </summary>
    private const int MaxTagDepth = 8;

    /// <summary>
    /// Usually longer than the text: only the first _length characters count, and the rest may be
    /// left over from an earlier, longer text.
    /// </summary>
    private char[] _buffer = new char[16];
    private int _length;
    /// <summary>
    /// Cached string form of the buffer. Null means the buffer changed since the last string was
    /// made, and the Text getter then builds a new one.
    /// </summary>
    private string? _string = "";
    /// <summary>
    /// Goes up by one whenever the characters really change. The parser and both layout keys
    /// compare against it instead of comparing text.
    /// </summary>
    private int _textVersion;

    private float _fontSize = 36f;
    private UiAlignment _alignment = UiAlignment.UpperLeft;
    private bool _wordWrap = true;
    private bool _bold;
    private bool _richText = true;
    private bool _autoSize;
    private float _fontSizeMin = 10f;
    private float _fontSizeMax = 72f;
    private float _lineSpacing = 1f;
    private IFontMetrics? _metrics;
    /// <summary>
    /// Counts changes made through Setting. It stands for all those settings at once in LayoutKey,
    /// so a new setting that affects layout must be written through Setting too.
    /// </summary>
    private int _settingsVersion;

    // Parse results (rebuilt when the text changes).
    private TextRun[] _runs = new TextRun[4];
    private int _runCount;
    /// <summary>
    /// Starts at -1, which differs from the initial _textVersion of 0, so the first EnsureParsed
    /// does its work.
    /// </summary>
    private int _parsedVersion = -1;
    private bool _parsedRich;
    /// <summary>
    /// Holds the colors of the open tags; the depth counter lives in EnsureParsed, and the entry at
    /// depth - 1 is the one in force.
    /// </summary>
    private readonly Color[] _colorStack = new Color[MaxTagDepth];
    private readonly float[] _sizeStack = new float[MaxTagDepth];

    // Layout results.
    private Glyph[] _glyphs = new Glyph[16];
    private int _glyphCount;
    private Line[] _lines = new Line[4];
    private int _lineCount;
    private float _layoutWidth;
    private float _layoutHeight;
    private float _resolvedSize;
    /// <summary>
    /// Inputs the current glyphs and lines were made from; it means something only while
    /// _layoutValid is true.
    /// </summary>
    private LayoutKey _layoutKey;
    private bool _layoutValid;
    /// <summary>
    /// Separate from _layoutKey because the preferred sizes are copied out as plain numbers and
    /// stay right after the arrays are reused for drawing.
    /// </summary>
    private LayoutKey _preferredKey;
    private bool _preferredValid;
    private float _preferredWidth;
    private float _preferredHeight;

    private struct Glyph
    {
        public int Run;
        /// <summary>
        /// Index into _buffer, or -1 for a sprite, which has no character of its own.
        /// </summary>
        public int Char;
        /// <summary>
        /// Left edge measured from the start of the line, kerning included. Alignment is added only
        /// when drawing, so moving or realigning the label needs no new layout.
        /// </summary>
        public float X;
        public float Advance;
        /// <summary>
        /// Adjustment against the previous character, stored apart from X because it is dropped
        /// when wrapping makes this glyph the first of a line.
        /// </summary>
        public float Kern;
        public float Size;
        public bool IsSpace;
        public bool IsBreak;
    }

    private struct Line
    {
        public int Start;
        /// <summary>
        /// Exclusive. The space or line break that ended a line lies in neither that line nor the
        /// next one.
        /// </summary>
        public int End;
        public float Width;
        /// <summary>
        /// Distance down to the next line: Box times the line spacing. Box itself stays unscaled,
        /// because drawing uses it to align glyphs of different sizes within the line.
        /// </summary>
        public float Height;
        public float Box;
    }

    /// <summary>
    /// Carries the width and height of the rectangle but not its position, so moving a label keeps
    /// its layout. Metrics are compared directly, which is why the FontMetrics setter need not
    /// touch _settingsVersion.
    /// </summary>
    private readonly record struct LayoutKey(int Text, int Settings, int Sprites, float Width, float Height, IFontMetrics Metrics, float Size)
    {
        // By hand so the metrics compare by reference (no comparer is looked up or made).
        public bool Same(in LayoutKey o) =>
            Text == o.Text && Settings == o.Settings && Sprites == o.Sprites && Width == o.Width && Height == o.Height &&
            ReferenceEquals(Metrics, o.Metrics) && Size == o.Size;
    }

    // ---- text ----

    /// <summary>The text with its markup. Reading it after a buffer write builds the string once.</summary>
    public string Text
    {
        get => _string ??= new string(_buffer, 0, _length);
        set => SetText(value);
    }

    /// <summary>Characters of the text (markup included), without making a string.</summary>
    public ReadOnlySpan<char> Chars => new(_buffer, 0, _length);

    public void SetText(string? text)
    {
        text ??= "";
        // SetChars clears the cached string on a change, so it is stored again here. If the
        // characters were equal, the cached string is either still right or null and built on
        // demand.
        if (SetChars(text.AsSpan()))
            _string = text;
    }

    public void SetText(ReadOnlySpan<char> text) => SetChars(text);

    /// <summary>Copies <paramref name="length"/> characters from <paramref name="buffer"/>; allocates nothing once the internal buffer is large enough.</summary>
    public void SetCharArray(char[] buffer, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // The casts turn negative numbers into huge ones, so one comparison covers both ends. The
        // start is checked first, which keeps the subtraction from going below zero. With a buffer
        // of 10 and a start of 4, a length of 6 passes and 7 throws.
        if ((uint)start > (uint)buffer.Length || (uint)length > (uint)(buffer.Length - start))
            throw new ArgumentOutOfRangeException(nameof(length), $"range {start}+{length} is outside a buffer of {buffer.Length}");
        SetChars(new ReadOnlySpan<char>(buffer, start, length));
    }

    /// <summary>
    /// A null buffer gets length 0 here so that it reaches the other overload, which throws
    /// ArgumentNullException for it.
    /// </summary>
    public void SetCharArray(char[] buffer) => SetCharArray(buffer, 0, buffer?.Length ?? 0);

    private bool SetChars(ReadOnlySpan<char> text)
    {
        // Equal text leaves the version alone, so writing the same value every frame costs one
        // comparison and no parsing or layout.
        if (text.SequenceEqual(new ReadOnlySpan<char>(_buffer, 0, _length)))
            return false;
        // Growing to at least double keeps reallocations rare for text that lengthens bit by bit:
        // from 16 characters, a text of 17 gives 32 and a text of 100 gives 100.
        if (text.Length > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(text.Length, _buffer.Length * 2));
        text.CopyTo(_buffer);
        _length = text.Length;
        _string = null;
        _textVersion++;
        return true;
    }

    // ---- settings ----

    public float FontSize
    {
        get => _fontSize;
        // The exception is thrown while the argument is evaluated, before Setting runs, so a
        // refused value leaves the label unchanged. NaN fails the comparison and is refused as
        // well.
        set => Setting(ref _fontSize, value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "font size must be positive"));
    }

    public UiAlignment Alignment
    {
        get => _alignment;
        // Assigned directly, without a new settings version: only OnPopulateMesh reads the
        // alignment, and glyph positions are relative to their line.
        set => _alignment = value;
    }

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool WordWrap
    {
        get => _wordWrap;
        set => Setting(ref _wordWrap, value);
    }

    public bool Bold
    {
        get => _bold;
        set => Setting(ref _bold, value);
    }

    /// <summary>Parses tags when set; shows them as written otherwise.</summary>
    public bool RichText
    {
        get => _richText;
        set => Setting(ref _richText, value);
    }

    /// <summary>Picks the largest size between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> at which the text fits the rectangle.</summary>
    public bool AutoSize
    {
        get => _autoSize;
        set => Setting(ref _autoSize, value);
    }

    public float FontSizeMin
    {
        get => _fontSizeMin;
        // Kept at 0.1 or above. It may be set above FontSizeMax; EnsureLayout puts the two in
        // order before searching.
        set => Setting(ref _fontSizeMin, MathF.Max(0.1f, value));
    }

    public float FontSizeMax
    {
        get => _fontSizeMax;
        set => Setting(ref _fontSizeMax, MathF.Max(0.1f, value));
    }

    /// <summary>Multiplier of the line height (1 = the font's).</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Setting(ref _lineSpacing, value);
    }

    /// <summary>Metrics of this label; null uses <see cref="UiSystem.FontMetrics"/>.</summary>
    public IFontMetrics? FontMetrics
    {
        get => _metrics;
        set => _metrics = value;
    }

    /// <summary>Sprite source of this label's tags; null uses the UI system's.</summary>
    public SpriteLookup? SpriteLookup { get; set; }

    /// <summary>
    /// Common path of the setters whose values affect layout. The version rises only on a real
    /// change, so assigning the same value again keeps the cached layout.
    /// </summary>
    private void Setting<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _settingsVersion++;
    }

    // ---- results ----

    /// <summary>The runs of the parsed text, with their sprites looked up.</summary>
    public ReadOnlySpan<TextRun> Runs
    {
        get
        {
            EnsureLayout();
            // A view of the live array, not a copy. The runs hold offsets into the text buffer, so
            // use them before the text is changed; afterwards the same offsets point at other
            // characters.
            return new ReadOnlySpan<TextRun>(_runs, 0, _runCount);
        }
    }

    /// <summary>The characters of a run: its text, or a sprite run's sprite name.</summary>
    public ReadOnlySpan<char> GetRunText(in TextRun run) => new(_buffer, run.Start, run.Length);

    /// <summary>Lines of the current layout.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return _lineCount;
        }
    }

    /// <summary>Font size the layout uses (the auto size when <see cref="AutoSize"/> is on).</summary>
    public float ResolvedFontSize
    {
        get
        {
            EnsureLayout();
            return _resolvedSize;
        }
    }

    /// <summary>Size of the laid-out text block (widest line, sum of line heights).</summary>
    public Vector2 TextSize
    {
        get
        {
            EnsureLayout();
            return new Vector2(_layoutWidth, _layoutHeight);
        }
    }

    /// <summary>Width of the text on one line per paragraph (no wrapping), at <see cref="FontSize"/>.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsurePreferred();
            return _preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped to the current width, at <see cref="FontSize"/>.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsurePreferred();
            return _preferredHeight;
        }
    }

    // ---- drawing ----

    protected override void OnPopulateMesh(UiMeshBuilder mesh)
    {
        // Lays out for the mesh's rectangle, which gives a new layout only if its width or height
        // differs from the one last used.
        var rect = mesh.Rect;
        EnsureLayout(rect);
        if (_lineCount == 0)
            return;
        var baseColor = DrawColor;
        // Y grows upwards, so the block starts at YMax and moves down by a share of the unused
        // height. With a height of 100, a block of 40 and a factor of 0.5, the first line starts
        // 30 below the top edge.
        var top = rect.YMax - (rect.Height - _layoutHeight) * _alignment.FromTop();
        var alignX = _alignment.Horizontal();
        for (var li = 0; li < _lineCount; li++)
        {
            ref var line = ref _lines[li];
            var left = rect.XMin + (rect.Width - line.Width) * alignX;
            var g = line.Start;
            while (g < line.End)
            {
                ref var first = ref _glyphs[g];
                ref var run = ref _runs[first.Run];
                var box = LineBox(first.Size);
                // Lowers smaller glyphs so that the bottoms of all line boxes meet: in a line
                // whose box is 40, a glyph with a box of 20 starts 20 further down.
                var boxTop = top - (line.Box - box);
                if (run.Kind == TextRunKind.Sprite)
                {
                    // A sprite that was not found, or has no height, got an advance of 0 in Layout
                    // and is skipped without a gap.
                    if (run.Sprite != null && first.Advance > 0f)
                    {
                        var x = left + first.X;
                        mesh.SetSprite(run.Sprite);
                        Image.GetSpriteUv(run.Sprite, out var uvMin, out var uvMax);
                        // White leaves the sprite's own colors untouched, while the label's alpha
                        // still fades it along with the text.
                        mesh.AddQuad(new Vector2(x, boxTop - box), new Vector2(x + first.Advance, boxTop), uvMin, uvMax,
                            new Color(1f, 1f, 1f, baseColor.a));
                    }
                    g++;
                    continue;
                }
                // A text segment: glyphs of one run on this line are contiguous in the buffer.
                var end = g + 1;
                while (end < line.End && _glyphs[end].Run == first.Run)
                    end++;
                var last = end - 1;
                // Spaces at the end of a segment draw nothing and are cut off. The next segment
                // has its own X, so the gap stays. A segment of spaces alone ends with last below
                // g and is not sent.
                while (last >= g && _glyphs[last].IsSpace)
                    last--;
                if (last >= g)
                {
                    // A tag's color replaces the label's color, but the alphas multiply: a tag
                    // alpha of 0.5 on a label at 0.5 gives 0.25.
                    var color = run.HasColor ? run.Color.WithAlpha(run.Color.a * baseColor.a) : baseColor;
                    var chars = new ReadOnlySpan<char>(_buffer, first.Char, _glyphs[last].Char - first.Char + 1);
                    // Only the first glyph's X is passed on; placing the other characters of the
                    // segment is left to AddText.
                    mesh.AddText(chars, new Vector2(left + first.X, boxTop), first.Size, run.Bold || _bold, color);
                }
                g = end;
            }
            top -= line.Height;
        }
    }

    // ---- parsing ----

    private void EnsureParsed()
    {
        // RichText is compared next to the text version because it decides whether tags are
        // recognised. A resize or a new font size changes neither, so the runs are kept.
        if (_parsedVersion == _textVersion && _parsedRich == _richText)
            return;
        _parsedVersion = _textVersion;
        _parsedRich = _richText;
        _runCount = 0;
        var boldDepth = 0;
        var colorDepth = 0;
        var sizeDepth = 0;
        var runStart = 0;
        var i = 0;
        while (i < _length)
        {
            // On a recognised tag, both the scan and the next run resume after '>'. If TryTag
            // refuses, the '<' counts as an ordinary character and scanning goes on with the one
            // after it.
            if (_richText && _buffer[i] == '<' && TryTag(i, out var gt, ref boldDepth, ref colorDepth, ref sizeDepth, runStart))
            {
                i = gt + 1;
                runStart = i;
                continue;
            }
            i++;
        }
        // Emits the text after the last tag. Tags left open simply apply to the end.
        FlushText(runStart, _length, boldDepth, colorDepth, sizeDepth);
    }

    /// <summary>Recognises a tag at <paramref name="lt"/>; on success ends the text run before it and applies it.</summary>
    private bool TryTag(int lt, out int gt, ref int boldDepth, ref int colorDepth, ref int sizeDepth, int runStart)
    {
        gt = -1;
        for (var j = lt + 1; j < _length; j++)
        {
            var c = _buffer[j];
            if (c == '>')
            {
                gt = j;
                break;
            }
            // A second '<' or a line break before '>' means this is no tag. In "a < b <b>c", the
            // first '<' is therefore shown and the second still opens bold.
            if (c == '<' || c == '\n')
                return false;
        }
        if (gt < 0)
            return false;
        var content = new ReadOnlySpan<char>(_buffer, lt + 1, gt - lt - 1);
        var contentStart = lt + 1;

        if (Is(content, "b"))
        {
            // The text before the tag is flushed with the old depths first. Changing the depth
            // before the flush would style text that precedes the tag.
            FlushText(runStart, lt, boldDepth, colorDepth, sizeDepth);
            boldDepth++;
            return true;
        }
        if (Is(content, "/b"))
        {
            FlushText(runStart, lt, boldDepth, colorDepth, sizeDepth);
            // A closing tag with nothing open is still removed from the display; the floor of 0
            // keeps it from cancelling a later opening tag.
            boldDepth = Math.Max(0, boldDepth - 1);
            return true;
        }
        if (Is(content, "/color"))
        {
            FlushText(runStart, lt, boldDepth, colorDepth, sizeDepth);
            colorDepth = Math.Max(0, colorDepth - 1);
            return true;
        }
        if (Is(content, "/size"))
        {
            FlushText(runStart, lt, boldDepth, colorDepth, sizeDepth);
            sizeDepth = Math.Max(0, sizeDepth - 1);
            return true;
        }
        if (StartsWith(content, "color="))
        {
            // Checked before anything is flushed, so a refused tag leaves the run list and the
            // stacks as they were, and its characters stay part of the current run.
            if (colorDepth >= MaxTagDepth || !TryParseColor(Unquote(content[6..]), out var color))
                return false;
            FlushText(runStart, lt, boldDepth, colorDepth, sizeDepth);
            _colorStack[colorDepth++] = color;
            return true;
        }
        if (StartsWith(content, "size="))
        {
            if (sizeDepth >= MaxTagDepth ||
                !float.TryParse(Unquote(content[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0f))
                return false;
            FlushText(runStart, lt, boldDepth, colorDepth, sizeDepth);
            _sizeStack[sizeDepth++] = size;
            return true;
        }
        if (StartsWith(content, "sprite"))
        {
            if (!TryParseSprite(content, contentStart, out var nameStart, out var nameLength, out var index))
                return false;
            FlushText(runStart, lt, boldDepth, colorDepth, sizeDepth);
            ref var run = ref AddRun();
            run.Kind = TextRunKind.Sprite;
            run.Start = nameStart;
            run.Length = nameLength;
            run.SpriteIndex = index;
            // Sprites take the innermost size tag, like text; -1 means none is open and Layout
            // uses its base size.
            run.SizeOverride = sizeDepth > 0 ? _sizeStack[sizeDepth - 1] : -1f;
            return true;
        }
        return false;
    }

    /// <summary>
    /// <c>sprite="Name" index=N</c>, <c>sprite=Name</c>, <c>sprite=N</c> (default list), <c>sprite name="Name"</c>,
    /// optionally followed by <c>index=N</c>. Anything else is not a sprite tag.
    /// </summary>
    private static bool TryParseSprite(ReadOnlySpan<char> content, int contentStart, out int nameStart, out int nameLength, out int index)
    {
        // Name positions are returned as buffer offsets, hence the added contentStart. For
        // <sprite="Coin" index=2> at offset 0, contentStart is 1 and the value starts at 8 within
        // the content, so the name is at 9 with length 4; the loop below then reads index 2.
        nameStart = contentStart;
        nameLength = 0;
        index = 0;
        var pos = 6;
        var named = false;
        var indexed = false;
        if (pos < content.Length && content[pos] == '=')
        {
            pos++;
            if (!ReadValue(content, ref pos, out var vStart, out var vLen, out var quoted))
                return false;
            var value = content.Slice(vStart, vLen);
            // Only bare digits are an index: sprite=3 picks entry 3 with an empty name, while
            // sprite="3" looks for a sprite named 3.
            if (!quoted && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                index = n;
                indexed = true;
            }
            else
            {
                nameStart = contentStart + vStart;
                nameLength = vLen;
            }
            named = true;
        }
        else if (pos < content.Length && content[pos] != ' ')
        {
            return false;
        }
        while (true)
        {
            while (pos < content.Length && content[pos] == ' ')
                pos++;
            if (pos >= content.Length)
                break;
            var keyStart = pos;
            while (pos < content.Length && char.IsAsciiLetter(content[pos]))
                pos++;
            var key = content[keyStart..pos];
            if (key.IsEmpty || pos >= content.Length || content[pos] != '=')
                return false;
            pos++;
            if (!ReadValue(content, ref pos, out var vStart, out var vLen, out _))
                return false;
            var value = content.Slice(vStart, vLen);
            if (Is(key, "index"))
            {
                // Refuses a second index, including one that follows the sprite=N form.
                if (indexed || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out index))
                    return false;
                indexed = true;
            }
            else if (Is(key, "name"))
            {
                // Tests the length too, because the sprite=N form sets named without giving a
                // name; a name may still follow it, but a second name may not.
                if (named && nameLength > 0)
                    return false;
                nameStart = contentStart + vStart;
                nameLength = vLen;
                named = true;
            }
            else
            {
                return false;
            }
        }
        // An index alone, as in "sprite index=3", is not enough: there must be a name or the
        // sprite=N form.
        return named && (nameLength > 0 || indexed);
    }

    /// <summary>A quoted ("...") or bare value at <paramref name="pos"/>; bare values end at a space.</summary>
    private static bool ReadValue(ReadOnlySpan<char> s, ref int pos, out int start, out int length, out bool quoted)
    {
        // On success pos is just past the value, closing quote included, and rests on a space or
        // the end. Empty values and values with something stuck to them, such as "Coin"x, fail.
        quoted = pos < s.Length && s[pos] == '"';
        if (quoted)
        {
            var close = s[(pos + 1)..].IndexOf('"');
            if (close < 0)
            {
                start = length = 0;
                return false;
            }
            start = pos + 1;
            length = close;
            pos = start + close + 1;
            return length > 0 && (pos >= s.Length || s[pos] == ' ');
        }
        start = pos;
        while (pos < s.Length && s[pos] != ' ' && s[pos] != '"')
            pos++;
        length = pos - start;
        return length > 0 && (pos >= s.Length || s[pos] == ' ');
    }

    /// <summary>
    /// The length test keeps a single quote character from serving as both the opening and the
    /// closing one.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length == 0 || v[0] != '#')
            return false;
        v = v[1..];
        if (v.Length != 6 && v.Length != 8)
            return false;
        if (!uint.TryParse(v, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var x))
            return false;
        // Six digits are moved up one byte and given full alpha, so both forms read as RRGGBBAA:
        // FF8000 becomes FF8000FF, giving the bytes 255, 128, 0 and 255.
        if (v.Length == 6)
            x = (x << 8) | 0xFF;
        color = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
        return true;
    }

    private static bool Is(ReadOnlySpan<char> s, string what) => s.Equals(what, StringComparison.OrdinalIgnoreCase);

    private static bool StartsWith(ReadOnlySpan<char> s, string what) => s.StartsWith(what, StringComparison.OrdinalIgnoreCase);

    private void FlushText(int start, int end, int boldDepth, int colorDepth, int sizeDepth)
    {
        // Tags next to each other, or at either end of the text, have nothing between them and
        // must not leave empty runs.
        if (end <= start)
            return;
        ref var run = ref AddRun();
        run.Kind = TextRunKind.Text;
        run.Start = start;
        run.Length = end - start;
        run.Bold = boldDepth > 0;
        run.HasColor = colorDepth > 0;
        run.Color = colorDepth > 0 ? _colorStack[colorDepth - 1] : default;
        run.SizeOverride = sizeDepth > 0 ? _sizeStack[sizeDepth - 1] : -1f;
    }

    /// <summary>
    /// The returned reference points into the current array. Fill the run before the next AddRun,
    /// which may move the array and leave the reference on the old one. Slots are reused, so each
    /// is cleared to drop an earlier sprite or color.
    /// </summary>
    private ref TextRun AddRun()
    {
        if (_runCount == _runs.Length)
            Array.Resize(ref _runs, _runs.Length * 2);
        ref var r = ref _runs[_runCount++];
        r = default;
        return ref r;
    }

    // ---- layout ----

    private IFontMetrics Metrics => _metrics ?? RectNode.Ui.FontMetrics;

    /// <summary>
    /// Part of both layout keys, so a change of this number makes the sprites be looked up and
    /// measured again.
    /// </summary>
    private int SpriteVersion => RectNode.Ui.SpriteVersion;

    /// <summary>Brings parsing and layout up to date with the text, the settings and the rectangle.</summary>
    public void EnsureLayout() => EnsureLayout(RectNode.Rect);

    private void EnsureLayout(RectF rect)
    {
        EnsureParsed();
        // Size is 0 here because a new font size already raises the settings version.
        var key = new LayoutKey(_textVersion, _settingsVersion, SpriteVersion, rect.Width, rect.Height, Metrics, 0f);
        if (_layoutValid && key.Same(_layoutKey))
            return;
        // Must come before Layout, which takes each sprite's width from the sprite found.
        ResolveSprites();
        var maxWidth = _wordWrap ? rect.Width : float.PositiveInfinity;
        var size = _fontSize;
        if (_autoSize)
        {
            // Halves the range until it is at most 0.1 wide, with lo as the candidate to keep.
            // From 10 to 72 that takes ten steps, since 62 / 1024 is about 0.06. If no size tried
            // fits, the result is the lower limit itself. Text inside a size tag keeps its own
            // size throughout.
            var lo = MathF.Min(_fontSizeMin, _fontSizeMax);
            var hi = MathF.Max(_fontSizeMin, _fontSizeMax);
            size = lo;
            if (Fits(hi, maxWidth, rect))
            {
                size = hi;
            }
            else
            {
                // Largest fitting size to a tenth of a unit.
                while (hi - lo > 0.1f)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (Fits(mid, maxWidth, rect))
                        lo = mid;
                    else
                        hi = mid;
                }
                size = lo;
            }
        }
        // Needed even after the search, since the arrays then hold the last size tried, which may
        // have been one that did not fit.
        Layout(size, maxWidth);
        _resolvedSize = size;
        _layoutKey = key;
        _layoutValid = true;
    }

    /// <summary>
    /// Performs a full layout and leaves it in the arrays. The width counts as well as the height,
    /// because without wrapping, or with one glyph wider than the rectangle, lines can stick out.
    /// The small margin absorbs rounding.
    /// </summary>
    private bool Fits(float size, float maxWidth, RectF rect)
    {
        Layout(size, maxWidth);
        return _layoutHeight <= rect.Height + 0.001f && _layoutWidth <= rect.Width + 0.001f;
    }

    private void EnsurePreferred()
    {
        EnsureParsed();
        var rect = RectNode.Rect;
        // Height is fixed at 0 because the preferred sizes do not depend on it; a label whose
        // height follows PreferredHeight therefore does not remeasure itself.
        var key = new LayoutKey(_textVersion, _settingsVersion, SpriteVersion, rect.Width, 0f, Metrics, _fontSize);
        if (_preferredValid && key.Same(_preferredKey))
            return;
        ResolveSprites();
        // Two layouts are needed: the width comes from unwrapped lines, the height from lines
        // wrapped to the current width.
        Layout(_fontSize, float.PositiveInfinity);
        _preferredWidth = _layoutWidth;
        Layout(_fontSize, _wordWrap ? rect.Width : float.PositiveInfinity);
        _preferredHeight = _layoutHeight;
        _preferredKey = key;
        _preferredValid = true;
        // The measuring overwrote the drawing layout.
        _layoutValid = false;
    }

    private void ResolveSprites()
    {
        var labelLookup = SpriteLookup;
        var ui = RectNode.Ui;
        for (var i = 0; i < _runCount; i++)
        {
            ref var r = ref _runs[i];
            if (r.Kind != TextRunKind.Sprite)
                continue;
            var name = new ReadOnlySpan<char>(_buffer, r.Start, r.Length);
            // The label's own lookup, when set, is the only one asked: a miss there does not fall
            // back to the UI system.
            r.Sprite = labelLookup != null ? labelLookup(name, r.SpriteIndex) : ui.FindSprite(name, r.SpriteIndex);
        }
    }

    private float LineBox(float size) => Metrics.GetLineHeight(size);

    /// <summary>Glyphs and line breaks for a base size and a wrap width (infinite: no wrapping).</summary>
    private void Layout(float size, float maxWidth)
    {
        var metrics = Metrics;
        _glyphCount = 0;
        _lineCount = 0;
        var prevChar = '\0';
        for (var ri = 0; ri < _runCount; ri++)
        {
            ref var run = ref _runs[ri];
            var runSize = run.SizeOverride > 0f ? run.SizeOverride : size;
            if (run.Kind == TextRunKind.Sprite)
            {
                ref var g = ref AddGlyph();
                g.Run = ri;
                g.Char = -1;
                g.Size = runSize;
                var h = metrics.GetLineHeight(runSize);
                // Scales the sprite to the line height and keeps its proportions: at a line height
                // of 40, a 32 by 16 sprite is 80 wide.
                g.Advance = run.Sprite is { Height: > 0f } s ? h * s.Width / s.Height : 0f;
                prevChar = '\0';
                continue;
            }
            var bold = run.Bold || _bold;
            for (var ci = run.Start; ci < run.Start + run.Length; ci++)
            {
                var c = _buffer[ci];
                ref var g = ref AddGlyph();
                g.Run = ri;
                g.Char = ci;
                g.Size = runSize;
                g.IsBreak = c == '\n';
                g.IsSpace = c is ' ' or '\t';
                g.Advance = c is '\n' or '\r' ? 0f : metrics.GetAdvance(c, runSize, bold);
                // The previous character carries over from one text run to the next, so kerning
                // continues across a tag. Sprites and line breaks reset it.
                g.Kern = prevChar != '\0' && !g.IsBreak ? metrics.GetKerning(prevChar, c, runSize) : 0f;
                prevChar = g.IsBreak ? '\0' : c;
            }
        }

        var lineStart = 0;
        var x = 0f;
        var lastSpace = -1;
        for (var i = 0; i < _glyphCount; i++)
        {
            ref var g = ref _glyphs[i];
            if (g.IsBreak)
            {
                EndLine(lineStart, i, size);
                lineStart = i + 1;
                x = 0f;
                lastSpace = -1;
                continue;
            }
            var kern = i > lineStart ? g.Kern : 0f;
            // Spaces never start a new line; they may run past the edge, where EndLine leaves them
            // out of the width. Requiring i > lineStart puts at least one glyph on each line, so a
            // glyph wider than the limit still gets placed.
            if (x + kern + g.Advance > maxWidth + 0.001f && i > lineStart && !g.IsSpace)
            {
                // Breaks at the last space and carries the begun word over. For "aaa bb" with
                // advances of 10, no kerning and a limit of 50, the last b would reach 60: line
                // one becomes glyphs 0 to 2 with width 30, and the first b restarts at 0 on line
                // two. Without a space on the line, the word is cut before glyph i.
                if (lastSpace >= lineStart)
                {
                    EndLine(lineStart, lastSpace, size);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    EndLine(lineStart, i, size);
                    lineStart = i;
                }
                lastSpace = -1;
                x = 0f;
                // Repositions the carried glyphs from 0, as their X still belongs to the line just
                // ended. The first one loses its kerning.
                for (var k = lineStart; k < i; k++)
                {
                    ref var p = ref _glyphs[k];
                    p.X = x + (k > lineStart ? p.Kern : 0f);
                    x = p.X + p.Advance;
                }
                kern = i > lineStart ? g.Kern : 0f;
            }
            g.X = x + kern;
            x = g.X + g.Advance;
            if (g.IsSpace)
                lastSpace = i;
        }
        // Ends the last line, which may be empty: "a\n" has two lines, and text made only of tags
        // has one. Entirely empty text is then set to no lines, so it has no height.
        if (lineStart < _glyphCount || _glyphCount == 0 || _glyphs[_glyphCount - 1].IsBreak)
            EndLine(lineStart, _glyphCount, size);
        if (_length == 0)
            _lineCount = 0;

        _layoutWidth = 0f;
        _layoutHeight = 0f;
        for (var i = 0; i < _lineCount; i++)
        {
            _layoutWidth = MathF.Max(_layoutWidth, _lines[i].Width);
            _layoutHeight += _lines[i].Height;
        }
    }

    /// <summary>
    /// Reads the X of the glyphs in the range, so they must be placed before the line is ended. The
    /// array grows by doubling and is reused by later layouts.
    /// </summary>
    private void EndLine(int start, int end, float baseSize)
    {
        if (_lineCount == _lines.Length)
            Array.Resize(ref _lines, _lines.Length * 2);
        ref var line = ref _lines[_lineCount++];
        line.Start = start;
        line.End = end;
        var box = 0f;
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            ref var g = ref _glyphs[i];
            box = MathF.Max(box, LineBox(g.Size));
            // The width ends at the last glyph that is not a space, so trailing spaces do not
            // shift centered or right-aligned lines. They still count towards the height.
            if (!g.IsSpace)
                width = g.X + g.Advance;
        }
        // An empty line has no glyph to measure and takes the height of the base size, even inside
        // a size tag.
        if (end <= start)
            box = LineBox(baseSize);
        line.Box = box;
        line.Height = box * _lineSpacing;
        line.Width = width;
    }

    /// <summary>
    /// As with AddRun, the reference is good only until the next call, which may replace the array.
    /// Clearing the reused slot matters because Layout leaves some fields unset, such as IsBreak
    /// and Kern for sprites.
    /// </summary>
    private ref Glyph AddGlyph()
    {
        if (_glyphCount == _glyphs.Length)
            Array.Resize(ref _glyphs, _glyphs.Length * 2);
        ref var g = ref _glyphs[_glyphCount++];
        g = default;
        return ref g;
    }
}
