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
