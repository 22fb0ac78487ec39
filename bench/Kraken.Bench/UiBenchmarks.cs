/*
 * Times three pieces of UI work on one screen: a scrolling shop grid of 60 priced cells with a
 * coin counter beside it. Setup builds the tree, plays three frames and builds one draw list, so
 * first-time work falls outside the timing. The counter benchmark changes the label from call to
 * call, while the other two only query the tree.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace Kraken.Bench;

/// <summary>UI hot paths: an allocation-free label update, a full draw-list build and a hit test.</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private Engine _engine = null!;
    private UiText _counter = null!;
    /// <summary>
    /// Holds the 24-character prefix and up to nine digits, 33 characters at most, so the number
    /// always fits.
    /// </summary>
    private readonly char[] _buffer = new char[64];
    private int _prefixLength;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false, ScreenWidth = 1080, ScreenHeight = 1920 });
        _engine.Start();
        // Registered before the texts that name this sprite in their markup.
        _engine.Ui.Sprites.Register("Coin", [new Sprite("Coin", new Texture2D(64, 64), 0, 0, 64, 64)]);
        var canvas = Ui.CreateCanvas("Canvas", new Vector2(1080, 1920));
        var scroll = Ui.CreateScrollView(canvas, "Shop", out var content);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(300, 360);
        grid.Spacing = new Vector2(20, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Sixty cells in three columns make 20 rows: 20 * 360 + 19 * 20 = 7,580 units of cells and
        // gaps, far taller than the 1,920 canvas.
        for (var i = 0; i < 60; i++)
        {
            var cell = Ui.Create(content, "Cell");
            cell.AddImage(Color.White).Type = ImageType.Sliced;
            Ui.CreateText(cell, "Price", "<sprite=\"Coin\" index=0> " + (i * 250), 40);
        }
        _counter = Ui.CreateText(canvas, "Coins", "", 48);
        const string prefix = "<sprite=\"Coin\" index=0> ";
        prefix.CopyTo(0, _buffer, 0, prefix.Length);
        _prefixLength = prefix.Length;
        for (var i = 0; i < 3; i++)
            _engine.Frame(1f / 60f);
        _engine.Ui.BuildDrawList();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public float SetCharArrayDigits()
    {
        // The remainder keeps the value below a billion, so the sum can't overflow an int. The
        // text differs from one call to the next, so a label can't skip the work as unchanged.
        _value = (_value + 7919) % 1_000_000_000;
        // Only the digits are written, over the old ones; n is their count, and stale characters
        // past it are left out of the length passed on.
        _value.TryFormat(_buffer.AsSpan(_prefixLength), out var n);
        _counter.SetCharArray(_buffer, 0, _prefixLength + n);
        _counter.EnsureLayout();
        return _counter.TextSize.X;
    }

    [Benchmark]
    public int BuildDrawList() => _engine.Ui.BuildDrawList().CommandCount;

    [Benchmark]
    public Graphic? Raycast() => _engine.Ui.Raycast(new Vector2(540, 700));
}
