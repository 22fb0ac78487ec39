using System.Numerics;
using Kraken.Platform;

/// <summary>
/// A loading spinner that turns in whole 30° steps on real time, so it keeps going while the game is
/// paused, and catches up on every missed step after a long frame.
/// </summary>
public sealed class LoadingBar : Behaviour
{
    private const float MinimumDelay = 0.01f;
    private const float MaximumDelay = 1f;

    private readonly Vector3[] rotations =
    [
        new(0, 0, 0), new(0, 0, 30), new(0, 0, 60), new(0, 0, 90), new(0, 0, 120), new(0, 0, 150),
        new(0, 0, 180), new(0, 0, 210), new(0, 0, 240), new(0, 0, 270), new(0, 0, 300), new(0, 0, 330),
    ];

    /// <summary>Seconds per step (0.01 to 1).</summary>
    public float animationDelay = 0.1f;

    public bool clockwise = true;

    /// <summary>Turns the child named "Overlay" instead of the spinner itself.</summary>
    public bool jigglyMovement;

    private Node cachedTransform = null!;
    private float nextFrameTime;
    private int index;

    // Kept in its range: a zero step would never catch up.
    private float Delay => Math.Clamp(animationDelay, MinimumDelay, MaximumDelay);

    protected override void Awake()
    {
        cachedTransform = Node;
        if (jigglyMovement)
        {
            if (Node.Find("Overlay") is { } overlay)
                cachedTransform = overlay;
            else
                Engine.Log.Warning($"LoadingBar on '{Name}' has no child \"Overlay\" to turn; it turns itself", this);
        }
        nextFrameTime = Engine.Time.RealtimeSinceStartup + Delay;
    }

    protected override void Update()
    {
        var now = Engine.Time.RealtimeSinceStartup;
        var delay = Delay;
        while (now >= nextFrameTime)
        {
            nextFrameTime += delay;
            if (clockwise)
                index = index == 0 ? rotations.Length - 1 : index - 1;
            else
                index = (index + 1) % rotations.Length;
            cachedTransform.LocalEulerAngles = rotations[index];
        }
    }
}
