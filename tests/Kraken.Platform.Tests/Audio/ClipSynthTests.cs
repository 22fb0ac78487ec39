/*
 * Builds clips from tone and noise layers with ClipSynth and checks the samples that come out for
 * length, peak, repeatability and pitch. Render returns bare samples and ToClip wraps them in an
 * AudioClip, so the tests of signal shape use Render. Envelope is tested on its own by evaluating
 * it at chosen times, and the last test covers refused arguments.
 */
using Kraken.Platform.Audio;

namespace Kraken.Platform.Tests.Audio;

public sealed class ClipSynthTests
{
    /// <summary>
    /// The second layer ends last, so the frame count is rate * (start + duration), as in 44100 *
    /// (0.1 + 0.25) = 15435. The first layer lasts half as long and must not shorten the clip.
    /// </summary>
    [Theory]
    [InlineData(22050, 0.5f, 0f, 11025)]
    [InlineData(44100, 0.25f, 0.1f, 15435)]
    [InlineData(8000, 1f, 0f, 8000)]
    public void ClipLengthFollowsTheLastLayer(int rate, float duration, float start, int frames)
    {
        var clip = new ClipSynth(rate)
            .Tone(Waveform.Sine, 440f, duration / 2f)
            .Tone(Waveform.Square, 220f, duration, start: start)
            .ToClip("tone");
        Assert.Equal(frames, clip.Samples);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(start + duration, clip.Length, 4);
        Assert.Equal(frames, clip.Data.Length);
    }

    [Fact]
    public void LoudMixesAreScaledToThePeakAndNeverLeaveUnitRange()
    {
        var synth = new ClipSynth(22050, seed: 7);
        for (var i = 0; i < 6; i++)
            synth.Tone((Waveform)(i % 4), 100f + 90f * i, 0.3f, volume: 3f);
        synth.Noise(0.3f, volume: 4f, cutoff: 2000f, endCutoff: 200f);

        var normalised = synth.Render(0.9f);
        var raw = synth.Render(null);
        Assert.Equal(0.9f, normalised.Max(MathF.Abs), 4);
        Assert.All(raw, s => Assert.InRange(s, -1f, 1f));
        // A sample of exactly 1 shows that the mix was clamped, so the range check above did not
        // pass merely because the layers were quiet.
        Assert.Contains(raw, s => MathF.Abs(s) == 1f);
    }

    [Fact]
    public void SameSeedSameNoiseOtherSeedOtherNoise()
    {
        float[] Noise(uint seed) => new ClipSynth(8000, seed).Noise(0.1f, envelope: Envelope.Hit(0.1f)).Render();
        Assert.Equal(Noise(3), Noise(3));
        Assert.NotEqual(Noise(3), Noise(4));
    }

    [Fact]
    public void PitchSweepRaisesTheFrequencyOverTheLayer()
    {
        // Zero crossings per half: a rising sweep crosses more often in its second half.
        var s = new ClipSynth(44100).Tone(Waveform.Sine, 200f, 1f, endFrequency: 800f).Render(null);
        int Crossings(int from, int to)
        {
            var n = 0;
            for (var i = from + 1; i < to; i++)
            {
                if (s[i - 1] < 0f != s[i] < 0f)
                    n++;
            }
            return n;
        }
        var first = Crossings(0, s.Length / 2);
        var second = Crossings(s.Length / 2, s.Length);
        // Exponential 200 -> 800 Hz: a mean of about 289 Hz over the first half (about 144 cycles), twice that over the second.
        Assert.InRange(first, 270, 310);
        // The sweep passes 400 Hz at the midpoint, so each half covers one octave and the second
        // half has twice the crossings.
        Assert.InRange(second / (float)first, 1.9f, 2.1f);
    }

    /// <summary>
    /// On a 1 s layer the level peaks at 0.1, settles at 0.6 and falls to 0 over the last 0.2 s, so
    /// 0.9 is halfway down that fall and gives 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.3f, 0.6f)]
    [InlineData(0.7f, 0.6f)]
    [InlineData(0.9f, 0.3f)]
    [InlineData(1f, 0f)]
    [InlineData(1.2f, 0f)]
    public void EnvelopeShape(float t, float level) =>
        Assert.Equal(level, new Envelope(0.1f, 0.1f, 0.6f, 0.2f).Evaluate(t, 1f), 4);

    [Fact]
    public void EnvelopeOnAShortLayerSqueezesAndEndsSilent()
    {
        var e = new Envelope(0.2f, 0.2f, 0.5f, 0.6f);
        // The stage times add up to 1 s and are squeezed tenfold into the 0.1 s layer, which moves
        // the peak from 0.2 to 0.02.
        Assert.Equal(1f, e.Evaluate(0.02f, 0.1f), 3);
        Assert.Equal(0f, e.Evaluate(0.1f, 0.1f), 3);
        for (var t = 0f; t <= 0.1f; t += 0.001f)
            Assert.InRange(e.Evaluate(t, 0.1f), 0f, 1f);
    }

    [Fact]
    public void BadLayersAndClipsAreRefusedWithTheirValues()
    {
        var synth = new ClipSynth();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => synth.Tone(Waveform.Sine, 0f, 0.1f));
        Assert.Contains("frequency above 0", ex.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => synth.Noise(-1f));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[5], 2, 8000));
        var clip = AudioClip.CreateSilent("c", 4, 2, 8000);
        // The clip has 4 frames of 2 channels, so from frame 3 there is room for just these two
        // samples; the three below are refused.
        clip.SetData([1f, 2f], offsetFrames: 3);
        Assert.Equal(1, clip.Version);
        Assert.Throws<ArgumentException>(() => clip.SetData([1f, 2f, 3f], offsetFrames: 3));
    }
}
