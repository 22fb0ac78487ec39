/*
 * Measures the three button clicks that FrameworkSounds puts into an AudioModule, sample by sample
 * and without playback. Each clip is checked for length, loudness and a quiet ending, then the
 * three are told apart by how often their signal changes sign, and a second module shows that the
 * clips are shared.
 */
using Kraken.Content.Framework;
using Kraken.Platform;
using Kraken.Platform.Audio;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace Kraken.Content.Tests.Framework;

public class FrameworkSoundsTests
{
    [Fact]
    public void The_three_clicks_are_short_clean_distinct_clips_filled_into_the_audio_module()
    {
        using var engine = TestEngines.NewEngine();
        var audio = new SceneObject(engine, "Audio").AddComponent<AudioModule>();
        FrameworkSounds.FillButtonClicks(audio);

        AudioClip[] clicks = [audio.neutralButtonClick!, audio.positiveButtonClick!, audio.negativeButtonClick!];
        Assert.Equal(["NeutralButtonClick", "PositiveButtonClick", "NegativeButtonClick"], clicks.Select(c => c.Name));
        foreach (var clip in clicks)
        {
            Assert.Equal(1, clip.Channels);
            // A click must not trail behind the next tap.
            Assert.InRange(clip.Length, 0.04f, 0.2f);
            var data = clip.Data;
            var peak = 0f;
            var energy = 0.0;
            foreach (var s in data)
            {
                // One NaN would spread into peak and energy and fail further down with a
                // misleading message.
                Assert.True(float.IsFinite(s));
                peak = MathF.Max(peak, MathF.Abs(s));
                energy += s * s;
            }
            Assert.InRange(peak, 0.5f, 0.75f);
            Assert.True(Math.Sqrt(energy / data.Length) > 0.05, $"{clip.Name} is nearly silent");
            // A clip cut off at a high sample is heard as a pop, so the last 32 samples must have
            // died away.
            foreach (var s in data[^32..])
                Assert.True(MathF.Abs(s) < 0.05f, $"{clip.Name} ends on {s}");
        }

        // Heard apart: the refusal is the lowest, the confirmation the brightest.
        var (neutral, positive, negative) = (ZeroCrossings(clicks[0]), ZeroCrossings(clicks[1]), ZeroCrossings(clicks[2]));
        Assert.True(negative < neutral * 0.6f && neutral < positive, $"zero crossings per second: neutral {neutral}, positive {positive}, negative {negative}");

        // Built once and shared by every module they are given to.
        var other = new SceneObject(engine, "Audio 2").AddComponent<AudioModule>();
        FrameworkSounds.FillButtonClicks(other);
        Assert.Same(audio.positiveButtonClick, other.positiveButtonClick);
    }

    /// <summary>
    /// Counts sign changes per second, a rough measure of pitch: a pure 500 Hz tone gives about
    /// 1000. Zero counts as positive, so -1, 0, 1 is one crossing. Neighbouring samples can be
    /// compared like this only in a mono clip.
    /// </summary>
    private static float ZeroCrossings(AudioClip clip)
    {
        var d = clip.Data;
        var n = 0;
        for (var i = 1; i < d.Length; i++)
        {
            if ((d[i - 1] < 0f) != (d[i] < 0f))
                n++;
        }
        return n / clip.Length;
    }
}
