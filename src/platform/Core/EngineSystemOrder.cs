using Kraken.Platform.Animation;
using Kraken.Platform.Audio;
using Kraken.Platform.Navigation;
using Kraken.Platform.Particles;
using Kraken.Platform.Physics;
using Kraken.Platform.Sdk;
using Kraken.Platform.Tweens;
using Kraken.Platform.UI;

namespace Kraken.Platform;

/// <summary>
/// The order engine systems step in: every engine system type, phase by phase in frame order, and
/// within a phase first to last. Systems are still created on first use, but the scene that touches
/// one first no longer decides whether it steps before or after another. A type missing here cannot be
/// created (<see cref="Engine.GetSystem{T}"/> refuses it), so a new system is placed deliberately.
/// </summary>
public static class EngineSystemOrder
{
    public static IReadOnlyList<SystemPlace> Places { get; } =
    [
        // Before updates. The audio backend first: sources started in this frame's updates begin at
        // time 0, and the mix uses last frame's final placement.
        new(typeof(AudioSystem), FramePhase.Input),
        // Layout, then pointer dispatch on this frame's rectangles.
        new(typeof(UiSystem), FramePhase.Input),
        new(typeof(EventSystem), FramePhase.Input),
        // Finishes a pending start-up of the app-events stand-in.
        new(typeof(AppEventsSdk), FramePhase.Input),
        // Reports a change of the simulated ad banner before updates, so the layout follows it this frame.
        new(typeof(AdBannerSdk), FramePhase.Input),
        // Counts a playing advert down and calls its finish back before updates, as a network's callbacks arrive.
        new(typeof(AdVideoSdk), FramePhase.Input),
        // After updates: the world steps and reports trigger contacts. Agents move in their own
        // updates; the navigation system has nothing to step.
        new(typeof(PhysicsWorld), FramePhase.Physics),
        new(typeof(NavigationSystem), FramePhase.Physics),
        new(typeof(TweenRunner), FramePhase.Tweens),
        // After routines: animators and clip players fire their events, then particles move.
        new(typeof(AnimationSystem), FramePhase.Animation),
        new(typeof(ParticleSimulation), FramePhase.Animation),
    ];
}
