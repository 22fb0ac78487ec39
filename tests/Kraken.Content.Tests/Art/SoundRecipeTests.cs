using Kraken.Content.Art;
using Kraken.Platform.Audio;

namespace Kraken.Content.Tests.Art;

public class SoundRecipeTests
{
    public static TheoryData<string, float, float> Lengths => new()
    {
        { "StrikeWhoosh", 0.25f, 0.6f }, { "Smash", 0.2f, 0.5f }, { "WoodCrack", 0.2f, 0.6f }, { "Explosion", 1f, 2f },
        { "PickUp", 0.3f, 0.8f }, { "TentacleHit", 0.3f, 0.8f }, { "Win", 1f, 2.5f }, { "Lose", 1f, 2.5f },
        { "HullGroan", 1.5f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void EachRecipeGivesAShortLoudCleanClip(string name, float minSeconds, float maxSeconds)
    {
        var recipe = SoundRecipes.All.Single(r => r.Name == name).Recipe;
        var clip = recipe(SoundRecipes.SampleRate).ToClip(name);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        var data = clip.Data;
        var peak = 0f;
        var energy = 0.0;
        foreach (var s in data)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0.5f, 1f);
        Assert.True(Math.Sqrt(energy / data.Length) > 0.03, $"{name} is nearly silent");
        // No click at the end: the last few milliseconds have faded out.
        var tail = data[^64..];
        foreach (var s in tail)
            Assert.True(MathF.Abs(s) < 0.2f, $"{name} ends on {s}");
        // The same recipe renders the same samples.
        Assert.True(recipe(SoundRecipes.SampleRate).ToClip(name).Data.SequenceEqual(data));
    }

    [Fact]
    public void SharedSoundsAreBuiltOnceAndDistinct()
    {
        var sounds = SoundRecipes.Shared;
        Assert.Same(sounds, SoundRecipes.Shared);
        Assert.Equal(9, sounds.All.Count);
        Assert.Equal(SoundRecipes.All.Select(r => r.Name), sounds.All.Select(c => c.Name));
        Assert.Equal(9, sounds.All.Select(c => c.Samples).Distinct().Count());
        Assert.All(sounds.All, c => Assert.Equal(SoundRecipes.SampleRate, c.SampleRate));
        // Their characters differ: the blast is low, the chime is high.
        Assert.True(ZeroCrossings(sounds.Explosion) < ZeroCrossings(sounds.PickUp) / 4f);
        // The hull's groan is a low voice too, under the crack of a single plank.
        Assert.True(ZeroCrossings(sounds.HullGroan) < ZeroCrossings(sounds.WoodCrack) / 2f);
    }

    [Fact]
    public void RecipesRenderAtOtherRates()
    {
        var low = SoundRecipes.Build(22050);
        Assert.All(low.All, c => Assert.Equal(22050, c.SampleRate));
        Assert.Equal(SoundRecipes.Shared.Win.Length, low.Win.Length, 2);
    }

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

public class SceneSoundRecipeTests
{
    public static TheoryData<string> Loops => new() { "Sea", "Music" };

    private static AudioClip Render(string name) => name == "Sea" ? SceneSoundRecipes.Sea() : SceneSoundRecipes.Music();

    [Theory]
    [MemberData(nameof(Loops))]
    public void Each_loop_is_small_repeatable_heard_and_joins_without_a_click(string name)
    {
        var clip = Render(name);
        Assert.Equal(SceneSoundRecipes.SampleRate, clip.SampleRate);
        Assert.Equal(8f, clip.Length, 2);
        var data = clip.Data;
        var energy = 0.0;
        var largestStep = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            Assert.True(float.IsFinite(data[i]));
            energy += data[i] * data[i];
            if (i > 0)
                largestStep = MathF.Max(largestStep, MathF.Abs(data[i] - data[i - 1]));
        }
        Assert.True(Math.Sqrt(energy / data.Length) > 0.03, $"{name} is nearly silent");
        // The seam (last sample to first) is no bigger a step than the loop takes anywhere inside.
        var seam = MathF.Abs(data[0] - data[^1]);
        Assert.True(seam <= largestStep, $"{name} jumps {seam} at its seam (largest step inside {largestStep})");
        Assert.True(Render(name).Data.SequenceEqual(data));
    }

    [Fact]
    public void The_crossfade_carries_the_render_on_past_the_seam()
    {
        // A plain tone rendered past the loop: folded back, the loop's start is the overhang, so the
        // last sample leads into the first as the tone itself goes on.
        var synth = new ClipSynth(8000, 1u).Tone(Waveform.Sine, 330f, 2.5f, 1f, Envelope.Flat);
        var clip = SceneSoundRecipes.Loop(synth, "Tone", 2f, null);
        var rendered = synth.Render(null);
        Assert.Equal(16000, clip.Samples);
        Assert.Equal(rendered[16000], clip.Data[0], 5);
        Assert.Equal(rendered[15999], clip.Data[^1], 5);
        Assert.Equal(rendered[8000], clip.Data[8000], 5);
    }
}
