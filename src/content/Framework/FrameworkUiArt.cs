using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Framework;

/// <summary>
/// The framework UI's icons, painted once into one atlas from distance functions (anti-aliased at
/// any size the atlas is drawn at). Most are white, to be tinted by their image's colour; the
/// coin, the progress slots and the shop's tabs carry their own colours, because the code that
/// drives them swaps sprites, not colours.
/// </summary>
public static partial class FrameworkUiArt
{
    /// <summary>Side of one icon's cell in the atlas, in pixels.</summary>
    public const int Cell = 128;

    private const int Columns = 5;
    private const int Rows = 5;

    private static readonly Lazy<Atlas> s_atlas = new(Layout);

    /// <summary>The sprites with their pixels in the texture: waits for the painting (call on the main thread).</summary>
    public static FrameworkUiSprites Sprites
    {
        get
        {
            var atlas = s_atlas.Value;
            atlas.Painting.Wait();
            atlas.ApplyOnce();
            return atlas.Sprites;
        }
    }

    /// <summary>
    /// The sprites at once, their pixels still being painted on the spare cores: the framework's UI is
    /// hidden at start, so nobody looks before <see cref="ApplyIfPainted"/> has put them in the texture.
    /// </summary>
    public static FrameworkUiSprites SpritesPaintedLater => s_atlas.Value.Sprites;

    /// <summary>Starts the painting (any thread).</summary>
    public static void StartPainting() => _ = s_atlas.Value;

    /// <summary>Puts the painted pixels into the texture once they are ready (main thread); true when they are in.</summary>
    public static bool ApplyIfPainted()
    {
        var atlas = s_atlas.Value;
        if (!atlas.Painting.IsCompleted)
            return false;
        atlas.ApplyOnce();
        return true;
    }

    private sealed class Atlas(FrameworkUiSprites sprites, Color[] pixels, Task painting)
    {
        private bool _applied;

        public FrameworkUiSprites Sprites { get; } = sprites;

        public Task Painting { get; } = painting;

        public void ApplyOnce()
        {
            lock (this)
            {
                if (_applied)
                    return;
                // A failed painting shows here, on the thread that asked, rather than as blank icons.
                Painting.GetAwaiter().GetResult();
                Sprites.Texture.SetPixels(pixels);
                Sprites.Texture.Apply();
                _applied = true;
            }
        }
    }

    private static readonly Color s_gold = Color.FromHex("#FFD54A");
    private static readonly Color s_goldDark = Color.FromHex("#D9961A");
    private static readonly Color s_goldDeep = Color.FromHex("#B8730F");
    private static readonly Color s_slotDark = Color.FromHex("#23364A");
    private static readonly Color s_slotRim = Color.FromHex("#8FA6BD");

    private static Atlas Layout()
    {
        var texture = new Texture2D(Columns * Cell, Rows * Cell) { Name = "FrameworkUiAtlas", WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[texture.Width * texture.Height];
        // Each icon paints only its own cell: they are painted side by side on the spare cores once all are placed.
        var jobs = new List<(Canvas Canvas, Action<Canvas> Paint)>(Columns * Rows);
        Sprite Add(string name, Action<Canvas> paint, float border = 0f)
        {
            var col = jobs.Count % Columns;
            var row = jobs.Count / Columns;
            jobs.Add((new Canvas(pixels, texture.Width, texture.Height, col * Cell, row * Cell), paint));
            return new Sprite(name, texture, col * Cell, row * Cell, Cell, Cell, new Vector4(border));
        }

        var sprites = new FrameworkUiSprites
        {
            Coin = Add("Coin", PaintCoin),
            Circle = Add("Circle", c => c.Fill(Color.White, p => Circle(p, Vector2.Zero, 0.47f))),
            Ring = Add("Ring", c => c.Fill(Color.White, p => Ring(p, Vector2.Zero, 0.4f, 0.07f))),
            Star = Add("Star", c => c.Fill(Color.White, p => Star(p, Vector2.Zero, 0.48f, 0.45f))),
            SlotActive = Add("SlotActive", PaintSlotActive),
            SlotInactive = Add("SlotInactive", c => PaintSlotInactive(c, bonus: false)),
            SlotInactiveBonus = Add("SlotInactiveBonus", c => PaintSlotInactive(c, bonus: true)),
            Padlock = Add("Padlock", PaintPadlock),
            Check = Add("Check", c => c.Fill(Color.White, Check)),
            Highlight = Add("Highlight", c => c.Fill(Color.White, p => MathF.Abs(Box(p, Vector2.Zero, new Vector2(0.46f), 0.2f)) - 0.035f), border: 44f),
            TabActive = Add("TabActive", c => PaintTab(c, FrameworkUiStyle.Card), border: 48f),
            TabInactive = Add("TabInactive", c => PaintTab(c, FrameworkUiStyle.CardShade), border: 48f),
            Vibration = Add("Vibration", PaintVibration),
            Sound = Add("Sound", PaintSound),
            Badge = Add("Badge", PaintBadge),
            Burst = Add("Burst", c => c.Fill(Color.White, p => Star(p, Vector2.Zero, 0.49f, 0.62f, points: 12))),
            Hand = Add("Hand", PaintHand),
            Restart = Add("Restart", PaintRestart),
            Gear = Add("Gear", PaintGear),
            Close = Add("Close", c => c.Fill(Color.White, p => MathF.Min(Capsule(p, new Vector2(-0.27f), new Vector2(0.27f), 0.075f),
                Capsule(p, new Vector2(-0.27f, 0.27f), new Vector2(0.27f, -0.27f), 0.075f)))),
            Play = Add("Play", c => c.Fill(Color.White, p => Polygon(p, [new(-0.26f, -0.36f), new(0.38f, 0f), new(-0.26f, 0.36f)]) - 0.04f)),
            Video = Add("Video", PaintVideo),
            Levels = Add("Levels", PaintLevels),
            Bag = Add("Bag", PaintBag),
        };
        sprites.Texture = texture;
        var painting = Task.Run(() => Parallel.For(0, jobs.Count, i => jobs[i].Paint(jobs[i].Canvas)));
        return new Atlas(sprites, pixels, painting);
    }

    // ---- the icons ----

    private static void PaintCoin(Canvas c)
    {
        c.Fill(s_goldDeep, p => Circle(p, new Vector2(0f, 0.025f), 0.47f));
        c.Fill(s_goldDark, p => Circle(p, Vector2.Zero, 0.47f));
        c.Fill(s_gold, p => Circle(p, new Vector2(0f, -0.02f), 0.38f));
        c.Fill(s_goldDark, p => Star(p, new Vector2(0f, -0.02f), 0.22f, 0.45f));
        // A soft shine on the upper left.
        c.Fill(new Color(1f, 1f, 0.9f, 0.55f), p => Capsule(p, new Vector2(-0.25f, -0.12f), new Vector2(-0.12f, -0.27f), 0.035f));
    }

    private static void PaintSlotActive(Canvas c)
    {
        c.Fill(s_goldDark, p => Circle(p, Vector2.Zero, 0.47f));
        c.Fill(s_gold, p => Circle(p, Vector2.Zero, 0.39f));
        c.Fill(Color.White, p => Check(p * 1.6f) / 1.6f);
    }

    private static void PaintSlotInactive(Canvas c, bool bonus)
    {
        c.Fill(s_slotRim, p => Circle(p, Vector2.Zero, 0.47f));
        c.Fill(s_slotDark, p => Circle(p, Vector2.Zero, 0.39f));
        if (bonus)
            c.Fill(s_gold, p => Star(p, Vector2.Zero, 0.3f, 0.45f));
    }

    private static void PaintPadlock(Canvas c)
    {
        // Shackle: the upper half of a ring, with legs down into the body.
        c.Fill(Color.White, p =>
        {
            var arc = MathF.Max(Ring(p, new Vector2(0f, -0.12f), 0.2f, 0.065f), p.Y + 0.12f);
            var legs = MathF.Min(Capsule(p, new Vector2(-0.2f, -0.12f), new Vector2(-0.2f, 0.05f), 0.065f),
                Capsule(p, new Vector2(0.2f, -0.12f), new Vector2(0.2f, 0.05f), 0.065f));
            return MathF.Min(arc, legs);
        });
        c.Fill(Color.White, p => Box(p, new Vector2(0f, 0.17f), new Vector2(0.34f, 0.26f), 0.08f));
        c.Cut(p => MathF.Min(Circle(p, new Vector2(0f, 0.12f), 0.07f), Capsule(p, new Vector2(0f, 0.12f), new Vector2(0f, 0.28f), 0.035f)));
    }

    private static float Check(Vector2 p) =>
        MathF.Min(Capsule(p, new Vector2(-0.27f, 0.02f), new Vector2(-0.08f, 0.2f), 0.075f),
            Capsule(p, new Vector2(-0.08f, 0.2f), new Vector2(0.3f, -0.2f), 0.075f));

    /// <summary>A tab: rounded top corners, the bottom running past the cell so the slices keep it flat.</summary>
    private static void PaintTab(Canvas c, Color color) =>
        c.Fill(color, p => Box(p, new Vector2(0f, 0.22f), new Vector2(0.48f, 0.7f), 0.26f));

    private static void PaintVibration(Canvas c)
    {
        // A phone with two short wave marks on each side.
        c.Fill(Color.White, p => MathF.Abs(Box(p, Vector2.Zero, new Vector2(0.17f, 0.3f), 0.07f)) - 0.045f);
        c.Fill(Color.White, p => Capsule(p, new Vector2(-0.04f, 0.21f), new Vector2(0.04f, 0.21f), 0.025f));
        c.Fill(Color.White, p =>
        {
            var d = float.MaxValue;
            foreach (var sx in (ReadOnlySpan<float>)[-1f, 1f])
            {
                d = MathF.Min(d, Capsule(p, new Vector2(sx * 0.3f, -0.12f), new Vector2(sx * 0.3f, 0.12f), 0.03f));
                d = MathF.Min(d, Capsule(p, new Vector2(sx * 0.41f, -0.07f), new Vector2(sx * 0.41f, 0.07f), 0.03f));
            }
            return d;
        });
    }

    private static void PaintSound(Canvas c)
    {
        // A speaker cone and two sound arcs.
        c.Fill(Color.White, p => MathF.Min(Box(p, new Vector2(-0.26f, 0f), new Vector2(0.09f, 0.11f), 0.02f),
            Polygon(p, [new(-0.22f, -0.11f), new(0.02f, -0.3f), new(0.02f, 0.3f), new(-0.22f, 0.11f)])));
        c.Fill(Color.White, p =>
        {
            var right = -(p.X - 0.06f);
            var inner = MathF.Max(Ring(p, new Vector2(0.02f, 0f), 0.17f, 0.04f), right);
            var outer = MathF.Max(Ring(p, new Vector2(0.02f, 0f), 0.32f, 0.04f), right);
            return MathF.Max(MathF.Min(inner, outer), MathF.Abs(p.Y) - 0.3f);
        });
    }

    private static void PaintBadge(Canvas c)
    {
        c.Fill(s_goldDark, p => Star(p, Vector2.Zero, 0.49f, 0.78f, points: 10));
        c.Fill(Color.FromHex("#7B2FBE"), p => Circle(p, Vector2.Zero, 0.33f));
        c.Fill(s_gold, p => Star(p, new Vector2(0f, -0.01f), 0.22f, 0.45f));
    }

    /// <summary>A pointing hand: a finger up from a round fist (y grows down the picture).</summary>
    private static void PaintHand(Canvas c)
    {
        c.Fill(Color.White, p =>
        {
            var finger = Capsule(p, new Vector2(-0.08f, -0.36f), new Vector2(-0.08f, 0.02f), 0.085f);
            var fist = Box(p, new Vector2(0.04f, 0.2f), new Vector2(0.23f, 0.22f), 0.13f);
            var thumb = Capsule(p, new Vector2(-0.22f, 0.06f), new Vector2(-0.3f, 0.2f), 0.075f);
            return MathF.Min(finger, MathF.Min(fist, thumb));
        });
    }

    /// <summary>A circular arrow, three quarters round, its head pointing clockwise at the top.</summary>
    private static void PaintRestart(Canvas c)
    {
        c.Fill(Color.White, p =>
        {
            var ring = Ring(p, new Vector2(0f, 0.03f), 0.29f, 0.07f);
            // The gap at the upper left, between 200 and 270 degrees on screen (y down).
            var a = MathF.Atan2(p.Y - 0.03f, p.X) * 180f / MathF.PI;
            var gap = a is > -160f and < -95f ? 1f : -1f;
            return MathF.Max(ring, gap * 0.05f);
        });
        c.Fill(Color.White, p => Polygon(p, [new(-0.06f, -0.45f), new(0.16f, -0.27f), new(-0.06f, -0.09f)]) - 0.02f);
    }

    private static void PaintGear(Canvas c)
    {
        c.Fill(Color.White, p =>
        {
            var body = Circle(p, Vector2.Zero, 0.3f);
            var teeth = float.MaxValue;
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // The tooth's own frame: along the spoke and across it.
                var q = new Vector2(Vector2.Dot(p, dir), dir.X * p.Y - dir.Y * p.X);
                teeth = MathF.Min(teeth, Box(q, new Vector2(0.34f, 0f), new Vector2(0.12f, 0.075f), 0.025f));
            }
            return MathF.Min(body, teeth);
        });
        c.Cut(p => Circle(p, Vector2.Zero, 0.13f));
    }

    /// <summary>A screen with a play mark: "watch an advert".</summary>
    private static void PaintVideo(Canvas c)
    {
        c.Fill(Color.White, p => Box(p, Vector2.Zero, new Vector2(0.44f, 0.32f), 0.1f));
        c.Cut(p => Polygon(p, [new(-0.1f, -0.17f), new(0.18f, 0f), new(-0.1f, 0.17f)]) - 0.02f);
    }

    /// <summary>Four tiles: the level gallery.</summary>
    private static void PaintLevels(Canvas c) => c.Fill(Color.White, p =>
    {
        var d = float.MaxValue;
        foreach (var x in (ReadOnlySpan<float>)[-0.2f, 0.2f])
        {
            foreach (var y in (ReadOnlySpan<float>)[-0.2f, 0.2f])
                d = MathF.Min(d, Box(p, new Vector2(x, y), new Vector2(0.16f), 0.05f));
        }
        return d;
    });

    /// <summary>A shopping bag with a handle.</summary>
    private static void PaintBag(Canvas c)
    {
        c.Fill(Color.White, p => MathF.Max(Ring(p, new Vector2(0f, -0.12f), 0.16f, 0.045f), p.Y + 0.12f));
        c.Fill(Color.White, p => Box(p, new Vector2(0f, 0.14f), new Vector2(0.36f, 0.3f), 0.07f));
    }

    // ---- distance functions (cell space: -0.5..0.5, y down; negative inside) ----

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    private static float Star(Vector2 p, Vector2 c, float r, float innerShare, int points = 5)
    {
        Span<Vector2> v = stackalloc Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            // The first point straight up (y down the picture, so negative y).
            var a = -MathF.PI / 2f + i * MathF.PI / points;
            var rr = i % 2 == 0 ? r : r * innerShare;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        return Polygon(p, v);
    }

    /// <summary>Signed distance to a closed polygon (even-odd inside test).</summary>
    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        var dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    }

    /// <summary>One cell of the atlas; shapes are laid over each other with their coverage as alpha.</summary>
    private readonly struct Canvas(Color[] pixels, int stride, int height, int x0, int y0)
    {
        /// <summary>Paints <paramref name="color"/> where the distance is negative, edges smoothed over about a pixel.</summary>
        public void Fill(Color color, Func<Vector2, float> distance)
        {
            for (var y = 0; y < Cell; y++)
            {
                for (var x = 0; x < Cell; x++)
                {
                    var cover = Coverage(distance, x, y);
                    ref var px = ref Pixel(x, y);
                    // Transparent pixels take the colour too, so filtering at the edge does not darken it.
                    if (px.a <= 0f)
                    {
                        px = color.WithAlpha(color.a * cover);
                        continue;
                    }
                    var a = color.a * cover;
                    var outA = a + px.a * (1f - a);
                    if (outA <= 0f)
                        continue;
                    var rgb = (new Vector3(color.r, color.g, color.b) * a + new Vector3(px.r, px.g, px.b) * px.a * (1f - a)) / outA;
                    px = new Color(rgb.X, rgb.Y, rgb.Z, outA);
                }
            }
        }

        /// <summary>Clears the alpha where the distance is negative (a hole through what is painted).</summary>
        public void Cut(Func<Vector2, float> distance)
        {
            for (var y = 0; y < Cell; y++)
            {
                for (var x = 0; x < Cell; x++)
                {
                    ref var px = ref Pixel(x, y);
                    px = px.WithAlpha(px.a * (1f - Coverage(distance, x, y)));
                }
            }
        }

        private static float Coverage(Func<Vector2, float> distance, int x, int y)
        {
            var p = new Vector2((x + 0.5f) / Cell - 0.5f, (y + 0.5f) / Cell - 0.5f);
            return Math.Clamp(0.5f - distance(p) * Cell, 0f, 1f);
        }

        /// <summary>
        /// Row <paramref name="y"/> from the cell's top. Sprite rectangles count rows from the texture's
        /// top, while the texture stores its rows from the bottom up.
        /// </summary>
        private ref Color Pixel(int x, int y) => ref pixels[(height - 1 - (y0 + y)) * stride + x0 + x];
    }
}

/// <summary>The framework UI's sprites (see <see cref="FrameworkUiArt"/>).</summary>
public sealed class FrameworkUiSprites
{
    public Texture2D Texture { get; internal set; } = null!;

    /// <summary>A gold coin: the currency icon, also the rich-text sprite "Coin".</summary>
    public required Sprite Coin { get; init; }

    public required Sprite Circle { get; init; }

    public required Sprite Ring { get; init; }

    public required Sprite Star { get; init; }

    /// <summary>A reached checkpoint of the progress bar.</summary>
    public required Sprite SlotActive { get; init; }

    /// <summary>A checkpoint not yet reached.</summary>
    public required Sprite SlotInactive { get; init; }

    /// <summary>The last checkpoint (the bonus) not yet reached.</summary>
    public required Sprite SlotInactiveBonus { get; init; }

    public required Sprite Padlock { get; init; }

    public required Sprite Check { get; init; }

    /// <summary>A rounded frame, nine-sliced, for the selected shop or gallery cell.</summary>
    public required Sprite Highlight { get; init; }

    public required Sprite TabActive { get; init; }

    public required Sprite TabInactive { get; init; }

    public required Sprite Vibration { get; init; }

    public required Sprite Sound { get; init; }

    /// <summary>A rank badge.</summary>
    public required Sprite Badge { get; init; }

    /// <summary>A many-pointed burst behind an unlocked item.</summary>
    public required Sprite Burst { get; init; }

    public required Sprite Hand { get; init; }

    public required Sprite Restart { get; init; }

    public required Sprite Gear { get; init; }

    public required Sprite Close { get; init; }

    /// <summary>A triangle pointing right.</summary>
    public required Sprite Play { get; init; }

    public required Sprite Video { get; init; }

    public required Sprite Levels { get; init; }

    public required Sprite Bag { get; init; }
}
