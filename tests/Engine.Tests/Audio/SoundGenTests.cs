/*
 * Compares the generator's output with the WAV files in the repository byte by byte, then decodes
 * the same output to check its format and loudness. A change to the generator therefore needs its
 * files regenerated in the same change.
 */
using Engine.Media;

namespace Engine.Tests;

/// <summary>The committed game sounds are what the generator makes now.</summary>
public sealed class SoundGenTests
{
    static readonly string Folder = Path.Combine(SoundGen.Sounds.FindRepoRoot(AppContext.BaseDirectory), "content", "Resources", "Audio");

    [Fact]
    public void TheCommittedClipsAreAFreshRunOfTheGenerator()
    {
        var fresh = SoundGen.Sounds.All().ToDictionary(s => s.Name + ".wav", s => s.Wav);
        var committed = Directory.GetFiles(Folder, "*.wav").Select(Path.GetFileName).Order().ToArray();
        // Compares the names both ways, so a leftover file fails just as a missing one does.
        Assert.Equal(fresh.Keys.Order().ToArray(), committed);
        foreach (var (file, wav) in fresh)
            Assert.True(wav.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Folder, file))),
                $"{file} differs from the generator's output: run `dotnet run --project tools/SoundGen` and commit the result.");
    }

    [Fact]
    public void EveryClipIsAudibleMono16BitWithoutClippingAndOnePieceIsMusic()
    {
        var all = SoundGen.Sounds.All().ToList();
        Assert.Contains(all, s => s.Name == "click");
        Assert.Single(all, s => s.Name.Contains("bgm", StringComparison.Ordinal));
        foreach (var (name, wav) in all)
        {
            // In the plain WAV header, the 16-bit value at byte 34 is the bits per sample.
            Assert.Equal(16, BitConverter.ToInt16(wav, 34));
            var clip = SoundClip.FromWav(wav, name);
            Assert.Equal(1, clip.Channels);
            var peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.2f, 0.999f);
            // Ending away from zero would be heard as a click.
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{name} ends on a step");
        }
    }
}
