/*
 * Checks the synthesised sound clips by measuring their samples. Each effect and loop is tested
 * for length, loudness and peak, the loops also for a smooth seam, and the weapon shots for being
 * easy to tell apart.
 */
using Velkorin.Audio;
using Velkorin.Engine.Audio;

namespace Velkorin.Game.Tests.Audio;

public sealed class SoundSynthesisTests
{
    /// <summary>
    /// Names are passed instead of enum values so that one theory covers both enums; the test
    /// parses each name back, trying GameSound first.
    /// </summary>
    public static TheoryData<string> AllSounds()
    {
        var data = new TheoryData<string>();
        foreach (var s in Enum.GetNames<GameSound>().Concat(Enum.GetNames<GameLoop>()))
        {
            data.Add(s);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_is_heard_has_its_length_and_stays_below_full_scale(string name)
    {
        var (clip, length) = Enum.TryParse<GameSound>(name, out var effect)
            ? (GameSoundBank.MakeClip(effect), GameSoundBank.LengthOf(effect))
            : (GameSoundBank.MakeClip(Enum.Parse<GameLoop>(name)), GameSoundBank.LengthOf(Enum.Parse<GameLoop>(name)));

        Assert.Equal(length, clip.Seconds, 2);
        Assert.True(clip.Rms > 0.01, $"{name} is nearly silent (RMS {clip.Rms:0.0000})");
        Assert.InRange(clip.Peak, 8000, 32000);
        // −32768 has no positive counterpart in 16 bits, so a sample of that value could not be
        // negated without overflow.
        Assert.DoesNotContain(short.MinValue, clip.Samples);
    }

    [Fact]
    public void The_loops_join_their_end_to_their_start_without_a_click()
    {
        foreach (var loop in Enum.GetValues<GameLoop>())
        {
            var s = GameSoundBank.MakeClip(loop).Samples;
            // When a loop repeats, its last sample is followed by its first, so this step must be
            // no larger than the largest one inside the clip.
            var jump = Math.Abs(s[0] - s[^1]);
            var typical = s.Zip(s.Skip(1), (a, b) => Math.Abs(a - b)).Max();
            Assert.True(jump <= typical, $"{loop}: the seam jumps by {jump}, more than any step inside ({typical})");
        }
    }

    [Fact]
    public void The_weapon_shots_differ_in_length_and_in_brightness()
    {
        // A player tells the shots apart by length and by how bright they sound: the count of sign changes a second is a
        // rough measure of the dominant pitch.
        var shots = Enum.GetValues<UnitType>().Select(t => GameSoundBank.MakeClip(GameSoundBank.ShotOf(t))).ToArray();
        // Rounding puts lengths into steps of 0.01 s and crossing rates into steps of 500, so two
        // shots with only a tiny difference can count as the same.
        var profile = shots.Select(c => (Math.Round(c.Seconds, 2), Math.Round(ZeroCrossingsPerSecond(c) / 500.0))).ToArray();

        Assert.Equal(profile.Length, profile.Distinct().Count());
        // The casts work as indexes only while the UnitType values run from 0 without gaps.
        Assert.True(ZeroCrossingsPerSecond(shots[(int)UnitType.Pistol]) > 2 * ZeroCrossingsPerSecond(shots[(int)UnitType.Shotgun]));
    }

    private static double ZeroCrossingsPerSecond(SoundClip clip)
    {
        var n = 0;
        for (var i = 1; i < clip.Samples.Length; i++)
        {
            // Zero counts as positive, so a wave that merely touches zero from above adds nothing.
            n += (clip.Samples[i - 1] < 0) != (clip.Samples[i] < 0) ? 1 : 0;
        }

        return n / clip.Seconds;
    }
}
