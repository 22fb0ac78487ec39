using System.Numerics;
using Kraken.Content.Levels;
using Kraken.Platform;
using Kraken.Platform.Rendering;

namespace Kraken.Content.Framework;

// The icons of the sample shop and gallery: small cells, painted once per run, so building the
// configurations at start-up stays cheap.
public static partial class FrameworkUiArt
{
    /// <summary>Side of a shop icon's cell, in pixels.</summary>
    public const int SampleCell = 64;

    /// <summary>Side of a level icon's cell, in pixels.</summary>
    public const int LevelCell = 96;

    /// <summary>
    /// Paints one atlas of square cells, one per name, of of <paramref name="cell"/> pixels,
    /// each by <paramref name="paint"/>, and returns a sprite per cell under <paramref name="names"/>.
    /// </summary>
    internal static Sprite[] PaintAtlas(string atlasName, int cell, IReadOnlyList<string> names, Action<int, SamplePainter> paint)
    {
        var count = names.Count;
        var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        var rows = Math.Max(1, (count + columns - 1) / columns);
        var texture = new Texture2D(columns * cell, rows * cell) { Name = atlasName, WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[texture.Width * texture.Height];
        var sprites = new Sprite[count];
        for (var i = 0; i < count; i++)
            sprites[i] = new Sprite(names[i], texture, i % columns * cell, i / columns * cell, cell, cell, Vector4.Zero);
        // Each cell is painted alone, so the cells go to the spare cores side by side.
        Parallel.For(0, count, i => paint(i, new SamplePainter(pixels, texture.Width, texture.Height, i % columns * cell, i / columns * cell, cell)));
        texture.SetPixels(pixels);
        texture.Apply();
        return sprites;
    }

    /// <summary>A tentacle curling up from the bottom, suckers along its inside, in <paramref name="skin"/>.</summary>
    internal static void PaintTentacle(SamplePainter c, Color skin, Color suckers, Color? stripes = null)
    {
        var dark = Color.Lerp(skin, Color.Black, 0.35f);
        c.Fill(dark, TentacleShape(0.03f));
        c.Fill(skin, TentacleShape(0f));
        if (stripes is { } band)
        {
            // Rings across the arm, cut back to the arm's outline.
            c.Fill(band, p => MathF.Max(TentacleShape(0f)(p), MathF.Abs(MathF.Sin((p.X + p.Y) * 28f)) - 0.35f));
        }
        for (var i = 0; i < 5; i++)
        {
            var t = i / 5f;
            var at = TentaclePoint(t) + new Vector2(0.07f * (1f - t), 0f);
            c.Fill(suckers, p => Circle(p, at, 0.045f * (1f - t * 0.6f)));
        }
    }

    // A spiral arm: a thick capsule chain thinning from the base towards the curled tip.
    private static Vector2 TentaclePoint(float t)
    {
        var a = MathF.PI * (0.5f + 1.6f * t);
        var r = 0.34f - 0.22f * t;
        return new Vector2(-0.02f + MathF.Cos(a) * r * 0.9f, 0.1f + MathF.Sin(a) * r);
    }

    private static Func<Vector2, float> TentacleShape(float grow) => p =>
    {
        var d = float.MaxValue;
        for (var i = 0; i < 12; i++)
        {
            var t0 = i / 12f;
            var t1 = (i + 1) / 12f;
            d = MathF.Min(d, Capsule(p, TentaclePoint(t0), TentaclePoint(t1), 0.12f * (1f - t0 * 0.75f) + grow));
        }
        return d;
    };

    /// <summary>A flag on a pole: its cloth in <paramref name="cloth"/> with an emblem.</summary>
    internal static void PaintFlag(SamplePainter c, Color cloth, Color emblem, int emblemKind)
    {
        var pole = Color.FromHex("#8E5B34");
        c.Fill(pole, p => Capsule(p, new Vector2(-0.34f, -0.44f), new Vector2(-0.34f, 0.44f), 0.035f));
        c.Fill(Color.FromHex("#F5B82E"), p => Circle(p, new Vector2(-0.34f, -0.44f), 0.05f));
        // The cloth waves: its edges follow a sine.
        c.Fill(Color.Lerp(cloth, Color.Black, 0.3f), p => Cloth(p) - 0.02f);
        c.Fill(cloth, Cloth);
        var centre = new Vector2(0.05f, -0.14f);
        switch (emblemKind % 3)
        {
            case 0:
                c.Fill(emblem, q => MathF.Min(Circle(q, centre + new Vector2(0f, -0.03f), 0.085f),
                    MathF.Min(Capsule(q, centre + new Vector2(-0.11f, 0.06f), centre + new Vector2(0.11f, 0.14f), 0.022f),
                        Capsule(q, centre + new Vector2(0.11f, 0.06f), centre + new Vector2(-0.11f, 0.14f), 0.022f))));
                break;
            case 1:
                c.Fill(emblem, q => Star(q, centre, 0.14f, 0.45f));
                break;
            default:
                c.Fill(emblem, q => Ring(q, centre, 0.1f, 0.03f));
                break;
        }
    }

    private static float Cloth(Vector2 p)
    {
        var wave = MathF.Sin((p.X + 0.3f) * 9f) * 0.025f;
        return Box(p - new Vector2(0f, wave), new Vector2(0.06f, -0.14f), new Vector2(0.36f, 0.22f), 0.02f);
    }

    /// <summary>A square sail on its yard, in <paramref name="sail"/>.</summary>
    internal static void PaintSail(SamplePainter c, Color sail, Color mark)
    {
        var wood = Color.FromHex("#8E5B34");
        c.Fill(wood, p => Capsule(p, new Vector2(0f, -0.46f), new Vector2(0f, 0.46f), 0.03f));
        c.Fill(wood, p => Capsule(p, new Vector2(-0.38f, -0.3f), new Vector2(0.38f, -0.3f), 0.03f));
        c.Fill(Color.Lerp(sail, Color.Black, 0.25f), p => SailShape(p) - 0.02f);
        c.Fill(sail, SailShape);
        c.Fill(mark, p => Capsule(p, new Vector2(-0.26f, 0.02f), new Vector2(0.26f, 0.02f), 0.04f));
    }

    private static float SailShape(Vector2 p)
    {
        // Bellied out: the lower edge bows down in the middle.
        var belly = 0.08f * (1f - p.X * p.X / 0.13f);
        return Box(p, new Vector2(0f, -0.02f), new Vector2(0.34f, 0.25f + belly * 0.5f), 0.04f);
    }

    /// <summary>A question mark on a die: the tab that sells a random item.</summary>
    internal static void PaintMystery(SamplePainter c)
    {
        c.Fill(Color.FromHex("#4B2A80"), p => Box(p, Vector2.Zero, new Vector2(0.42f), 0.12f));
        c.Fill(Color.FromHex("#7B2FBE"), p => Box(p, new Vector2(0f, -0.02f), new Vector2(0.38f), 0.1f));
        var gold = Color.FromHex("#FFD54A");
        c.Fill(gold, p => MathF.Max(Ring(p, new Vector2(0f, -0.1f), 0.14f, 0.05f), -(p.Y + 0.1f) - MathF.Max(0f, -p.X) * 4f));
        c.Fill(gold, p => Capsule(p, new Vector2(0.03f, 0.02f), new Vector2(0f, 0.1f), 0.05f));
        c.Fill(gold, p => Circle(p, new Vector2(0f, 0.25f), 0.06f));
    }

    /// <summary>A rank badge: a shield in <paramref name="metal"/> with stars for the rank's step.</summary>
    internal static void PaintRank(SamplePainter c, Color metal, int stars)
    {
        Vector2[] shield = [new(-0.38f, -0.4f), new(0.38f, -0.4f), new(0.38f, 0.05f), new(0f, 0.45f), new(-0.38f, 0.05f)];
        c.Fill(Color.Lerp(metal, Color.Black, 0.4f), p => Polygon(p, shield) - 0.03f);
        c.Fill(metal, p => Polygon(p, shield));
        for (var i = 0; i < stars; i++)
        {
            var x = (i - (stars - 1) * 0.5f) * 0.2f;
            var y = stars > 2 && i % 2 == 1 ? -0.16f : -0.06f;
            c.Fill(Color.White, p => Star(p, new Vector2(x, y), 0.1f, 0.45f));
        }
    }

    /// <summary>A level's picture: its palette's sky and sea, and its ship with as many masts as the ship has.</summary>
    internal static void PaintLevel(SamplePainter c, LevelFile level)
    {
        var palette = LevelPalettes.Get(level.Palette);
        var ship = level.Ship;
        c.Shade(p => p.Y < 0.12f
            ? Color.Lerp(palette.SkyTop, palette.SkyHorizon, (p.Y + 0.5f) / 0.62f)
            : Color.Lerp(palette.Sea, Color.Lerp(palette.Sea, Color.Black, 0.35f), (p.Y - 0.12f) / 0.38f));
        c.Fill(palette.Sun, p => Circle(p, new Vector2(0.34f, -0.34f), 0.07f));
        // Longer ships fill more of the picture.
        var half = 0.22f + 0.18f * Math.Clamp((ship.Length - 14f) / 12f, 0f, 1f);
        Vector2[] hull = [new(-half - 0.05f, 0.02f), new(half + 0.06f, 0.0f), new(half - 0.04f, 0.17f), new(-half + 0.04f, 0.17f)];
        var masts = ship.Masts.Count;
        for (var i = 0; i < masts; i++)
        {
            var x = masts == 1 ? 0f : float.Lerp(-half * 0.6f, half * 0.6f, i / (float)(masts - 1));
            var top = -0.34f + (i % 2) * 0.04f;
            c.Fill(palette.Trim, p => Capsule(p, new Vector2(x, top), new Vector2(x, 0.02f), 0.012f));
            var width = 0.14f / masts + 0.05f;
            c.Fill(palette.Sail, p => Box(p, new Vector2(x, top * 0.5f), new Vector2(width, -top * 0.4f), 0.015f));
        }
        c.Fill(palette.Hull, p => Polygon(p, hull));
        c.Fill(palette.Trim, p => MathF.Max(Polygon(p, hull), MathF.Abs(p.Y - 0.06f) - 0.015f));
        c.Fill(palette.SeaFoam, p => MathF.Abs(p.Y - 0.17f - MathF.Sin(p.X * 30f) * 0.012f) - 0.012f);
    }

    /// <summary>One cell of a sample atlas: shapes by signed distance, and whole-cell shading.</summary>
    internal readonly struct SamplePainter(Color[] pixels, int stride, int height, int x0, int y0, int size)
    {
        /// <summary>Paints <paramref name="color"/> where the distance is negative, edges smoothed over about a pixel.</summary>
        public void Fill(Color color, Func<Vector2, float> distance)
        {
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var p = new Vector2((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f);
                    var cover = Math.Clamp(0.5f - distance(p) * size, 0f, 1f);
                    if (cover <= 0f)
                        continue;
                    ref var px = ref Pixel(x, y);
                    var a = color.a * cover;
                    if (px.a <= 0f)
                    {
                        px = color.WithAlpha(a);
                        continue;
                    }
                    var outA = a + px.a * (1f - a);
                    var rgb = (new Vector3(color.r, color.g, color.b) * a + new Vector3(px.r, px.g, px.b) * px.a * (1f - a)) / outA;
                    px = new Color(rgb.X, rgb.Y, rgb.Z, outA);
                }
            }
        }

        /// <summary>Sets every pixel of the cell to the colour at its point.</summary>
        public void Shade(Func<Vector2, Color> color)
        {
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                    Pixel(x, y) = color(new Vector2((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f));
            }
        }

        /// <summary>Row <paramref name="y"/> from the cell's top (textures store their rows bottom up).</summary>
        private ref Color Pixel(int x, int y) => ref pixels[(height - 1 - (y0 + y)) * stride + x0 + x];
    }
}
