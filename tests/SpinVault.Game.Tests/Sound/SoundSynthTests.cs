/*
 * Tests the synthesised sounds: a theory runs over the types that SoundSynth.Types lists and
 * checks length, peak and ending, and a fact checks the seam of the scratch loop, which the theory
 * leaves out of its ending check.
 */
using SpinVault.Game.Services;

namespace SpinVault.Game.Tests.Sound;

public sealed class SoundSynthTests
{
    public static TheoryData<SoundType> Types => new(SoundSynth.Types);

    [Theory]
    [MemberData(nameof(Types))]
    public void Every_sound_is_short_audible_and_within_full_scale(SoundType type)
    {
        var s = SoundSynth.Samples(type);
        var seconds = s.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.03f, 2f);
        // The 0.0001 above 0.8 is room for float rounding; the next check requires the peak to
        // reach 0.8.
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 0.8001f));
        Assert.Equal(0.8f, s.Max(MathF.Abs), 3);
        // No click at the end: the last samples have died away, except for the loop that wraps round.
        if (type != SoundType.Scratching) Assert.True(MathF.Abs(s[^1]) < 0.02f, $"{type} ends on {s[^1]}");
        // Repeated requests share one array, so a caller must not write to it.
        Assert.Same(s, SoundSynth.Samples(type));
    }

    [Fact]
    public void The_scratch_loop_joins_its_end_to_its_start_without_a_jump()
    {
        var s = SoundSynth.Samples(SoundType.Scratching);
        var typicalStep = Enumerable.Range(1, s.Length - 1).Average(i => MathF.Abs(s[i] - s[i - 1]));
        // The limit scales with the loop's own mean step between neighbouring samples.
        Assert.True(MathF.Abs(s[0] - s[^1]) < 6 * typicalStep);
    }
}
