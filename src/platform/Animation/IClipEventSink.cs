namespace Kraken.Platform.Animation;

/// <summary>Receives the events a play head crosses; returns false to stop the scan (the player changed state).</summary>
internal interface IClipEventSink
{
    bool Fire(AnimationEvent animationEvent);
}
