using System.Globalization;

namespace Kraken.Platform.Hosting;

/// <summary>Frame times of a run (the host's work per frame, without waiting for the display), with median and 95th percentile.</summary>
public sealed class FrameStats
{
    private double[] _ms = new double[4096];

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        if (Count == _ms.Length)
            Array.Resize(ref _ms, _ms.Length * 2);
        _ms[Count++] = milliseconds;
    }

    /// <summary>The value below which <paramref name="fraction"/> of the frames fall (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0)
            return 0;
        var sorted = _ms.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(fraction * Count) - 1;
        return sorted[Math.Clamp(rank, 0, Count - 1)];
    }

    public double Median => Percentile(0.5);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"frame time over {Count} frames: median {Median:0.00} ms, 95th percentile {Percentile(0.95):0.00} ms");
}
