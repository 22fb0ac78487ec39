using Kraken.Platform;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

/// <summary>
/// A frame-rate label: the mean of the last 60 frames' rates, from "00" to "99", coloured by band.
/// The labels are made once and the rates kept in a ring, so a frame allocates nothing.
/// </summary>
public sealed class FPSDisplay : Behaviour
{
    /// <summary>A text colour for rates of at least <see cref="MinimumFPS"/>.</summary>
    public struct FPSColor(Color color, int minimumFPS)
    {
        public Color Color = color;
        public int MinimumFPS = minimumFPS;
    }

    public const int BUFFER_SIZE = 60;

    private static readonly string[] fpsLabels = BuildLabels();

    /// <summary>Colour bands, highest threshold first; the first the rate reaches wins.</summary>
    public FPSColor[] fpsColors = [];

    private readonly int[] fpsBuffer = new int[BUFFER_SIZE];
    private int fpsBufferIndex;
    private UiText? fpsText;

    /// <summary>The mean rate shown by the last frame (before clamping to the label range).</summary>
    public int AverageFPS { get; private set; }

    protected override void Awake() => fpsText = GetComponent<UiText>();

    protected override void Update()
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        // A zero-length frame counts as very fast rather than as infinity.
        fpsBuffer[fpsBufferIndex] = dt > 0f ? (int)MathF.Min(1f / dt, 1_000_000f) : 1_000_000;
        if (++fpsBufferIndex >= BUFFER_SIZE)
            fpsBufferIndex = 0;

        double sum = 0;
        for (var i = 0; i < BUFFER_SIZE; i++)
            sum += fpsBuffer[i];
        var average = (int)(sum / BUFFER_SIZE);
        AverageFPS = average;

        if (fpsText == null)
            return;
        fpsText.SetText(fpsLabels[Math.Clamp(average, 0, fpsLabels.Length - 1)]);
        foreach (var band in fpsColors)
        {
            if (band.MinimumFPS <= average)
            {
                fpsText.Color = band.Color;
                break;
            }
        }
    }

    private static string[] BuildLabels()
    {
        var labels = new string[100];
        for (var i = 0; i < labels.Length; i++)
            labels[i] = i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return labels;
    }
}
