/*
 * Checks the generated sound effects: sample counts, value range, envelopes, pitch and conversion
 * to clips. The generators return plain sample arrays at 44100 samples per second, which the tests
 * measure directly without playing anything. Random noise depends on its seed alone, so results
 * can be compared exactly.
 */
using Kadro.Engine;

namespace Kadro.Tests.PlatformTests;

public class SoundSynthTests
{
    /// <summary>
    /// Expected counts are seconds times 44100, so 0.25 s gives 11025. In the mix the second 0.1 s
    /// tone starts at 0.05 s, giving 0.15 s or 6615 samples. Amplitudes of 2 and 3, and two
    /// overlapping tones of 0.9, would leave the range of -1 to 1 if they were not limited.
    /// </summary>
    public static TheoryData<string, float[], int> Sounds() => new()
    {
        { "tone", SoundSynth.Tone(440, 0.25f, Waveform.Square, Envelope.Pluck, 2f), 11025 },
        { "sweep", SoundSynth.Sweep(200, 1200, 0.5f, Waveform.Saw), 22050 },
        { "chord", SoundSynth.Chord(new[] { 261.6f, 329.6f, 392f }, 0.1f, Waveform.Triangle), 4410 },
        { "noise", SoundSynth.Noise(0.05f, seed: 7, amplitude: 3f), 2205 },
        { "mix", SoundSynth.Mix(new (float[], float)[] { (SoundSynth.Tone(300, 0.1f, amplitude: 0.9f), 0f), (SoundSynth.Tone(300, 0.1f, amplitude: 0.9f), 0.05f) }), 6615 },
        { "concat", SoundSynth.Concat(SoundSynth.Tone(500, 0.1f), SoundSynth.Silence(0.1f)), 8820 },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Sounds_have_the_asked_length_and_stay_within_range(string name, float[] samples, int expectedLength)
    {
        Assert.Equal(expectedLength, samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        // Without this, an array of zeros would pass the length and range checks.
        Assert.Contains(samples, s => Math.Abs(s) > 0.05f);
        Assert.False(float.IsNaN(samples.Sum()), name);
    }

    [Fact]
    public void Envelopes_start_and_end_silent_so_clips_do_not_click()
    {
        var s = SoundSynth.Tone(440, 0.2f, Waveform.Square, Envelope.Pluck);
        Assert.True(Math.Abs(s[0]) < 0.01f);
        Assert.True(Math.Abs(s[^1]) < 0.01f);
        Assert.Equal(0.3f, Envelope.Pluck.LevelAt(0.1f, 0.2f), 3); // sustain between decay and release
    }

    [Fact]
    public void Noise_is_reproducible_by_seed_and_a_sine_has_its_frequency()
    {
        Assert.Equal(SoundSynth.Noise(0.01f, 3), SoundSynth.Noise(0.01f, 3));
        Assert.NotEqual(SoundSynth.Noise(0.01f, 3), SoundSynth.Noise(0.01f, 4));

        var sine = SoundSynth.Tone(441, 1f, Waveform.Sine, Envelope.Flat);
        int rising = 0;
        // A sine rises through zero once per cycle, so 441 Hz over 1 s gives about 441 crossings;
        // one either way allows for the ends of the array.
        for (int i = 1; i < sine.Length; i++) if (sine[i - 1] < 0 && sine[i] >= 0) rising++;
        Assert.InRange(rising, 440, 442);
        // Twelve semitones are an octave, which doubles 440 Hz to 880 Hz.
        Assert.Equal(880f, SoundSynth.Note(12), 2);
    }

    [Fact]
    public void Normalize_sets_the_peak_and_a_clip_keeps_name_and_rate()
    {
        var s = SoundSynth.Normalize(SoundSynth.Tone(440, 0.1f, amplitude: 0.2f), 0.9f);
        Assert.Equal(0.9f, s.Max(Math.Abs), 3);
        var clip = SoundSynth.ToClip("click", s, 22050);
        Assert.Equal("click", clip.Name);
        // The clip's length follows the rate it is given: 4410 samples made as 0.1 s last 0.2 s at
        // 22050.
        Assert.Equal(s.Length / 22050f, clip.Length);
    }
}
