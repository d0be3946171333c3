/*
 * Renders recipes to samples and measures the result, since sound cannot be compared by ear in a
 * test. Short recipes written here check repeatability, the envelope's timing, the seam of a loop
 * and the limit on loudness. The last test runs the game's own clips from the content folder
 * through the same parser and renderer, and holds them to bounds on level, offset and length.
 * Times in seconds are turned into sample positions by multiplying with the sample rate.
 */
using Dozzle.Engine.Audio;

namespace Dozzle.Engine.Tests.Audio;

public class SynthesizerTests
{
    const int Rate = 44100;

    static AudioData Render(string json, int rate = Rate) => Synthesizer.Render(SynthRecipe.Parse(json, "test"), rate);

    /// <summary>
    /// At 120 beats a minute and 2 steps per beat a step lasts 0.25 s. A bar has 8 steps, and
    /// pattern A is played twice to fill the 2 bars, so the lead passed in must have exactly 8
    /// steps, as the hat does.
    /// </summary>
    static string LoopingTune(string lead) => $$"""
        { "kind": "music", "tempo": 120, "stepsPerBeat": 2, "beatsPerBar": 4, "bars": 2, "peak": 0.9,
          "tracks": {
            "lead": { "wave": "saw", "freq": "C4", "filters": [ { "type": "lowpass", "freq": 2000 } ],
                      "envelope": { "attack": 0.01, "decay": 0.3, "sustain": 0.5, "release": 0.8 } },
            "hat": { "wave": "noise", "gain": 0.2, "envelope": { "attack": 0.001, "decay": 0.05, "sustain": 0, "release": 0.01 } }
          },
          "patterns": { "A": { "lead": "{{lead}}", "hat": ". x . x . x . x" } },
          "echo": { "delay": 0.3, "mix": 0.3, "feedback": 0.4 },
          "song": ["A", "A"] }
        """;

    [Fact]
    public void The_same_recipe_renders_the_same_samples_and_the_seed_changes_the_noise()
    {
        const string noisy = """
            { "kind": "sfx", "seed": 4, "voices": [
              { "wave": "noise", "filters": [ { "type": "bandpass", "freq": 900, "freqEnd": 3000, "q": 3 } ], "length": 0.2 },
              { "wave": "noise", "freq": 800, "drive": 3, "crush": 5, "tremolo": { "rate": 20, "depth": 0.5 } },
              { "wave": "square", "freq": 300, "freqEnd": 900, "pulseWidth": 0.2, "vibrato": { "rate": 6, "depth": 1 } } ] }
            """;
        var first = Render(noisy).Samples;
        Assert.Equal(first, Render(noisy).Samples);
        Assert.Equal(Render(LoopingTune("C4 E4 G4 - . C5 - .")).Samples, Render(LoopingTune("C4 E4 G4 - . C5 - .")).Samples);
        // The replaced text must match the recipe's spacing exactly; otherwise the seed stays 4,
        // both renderings are equal and this fails.
        Assert.NotEqual(first, Render(noisy.Replace("\"seed\": 4", "\"seed\": 5")).Samples);
    }

    [Fact]
    public void The_envelope_peaks_at_the_end_of_the_attack_and_is_silent_after_the_release()
    {
        var audio = Render("""
            { "kind": "sfx", "voices": [ { "wave": "sine", "freq": 1000, "length": 0.3,
              "envelope": { "attack": 0.1, "decay": 0.1, "sustain": 0.5, "release": 0.2 } } ] }
            """);
        var s = audio.Samples;
        // The release comes on top of the length: 0.3 s + 0.2 s = 0.5 s.
        Assert.Equal(0.5, audio.DurationSeconds, 0.001);

        // Loudness over 5 ms windows.
        double Peak(double fromSeconds) =>
            s.Skip((int)(fromSeconds * Rate)).Take(Rate / 200).Max(x => Math.Abs(x));
        // The attack ends at 0.1 s, which is where window 20 starts (20 x 0.005), so the loudest
        // window should be that one or a close neighbour.
        int loudestWindow = Enumerable.Range(0, 99).MaxBy(w => Peak(w * 0.005));
        Assert.InRange(loudestWindow * 0.005, 0.09, 0.105);
        Assert.Equal(0.8, Peak(0.1), 0.01);              // normalised to the default peak
        Assert.Equal(0.4, Peak(0.25), 0.01);             // sustain is half the peak
        Assert.True(Peak(0.05) < Peak(0.09));            // still rising in the attack
        Assert.True(s.Skip((int)(0.499 * Rate)).All(x => Math.Abs(x) < 1e-3));
    }

    [Fact]
    public void A_looping_tune_is_exactly_its_bars_long_and_its_end_runs_smoothly_into_its_start()
    {
        // The last note is still ringing at the loop's end: its tail must carry on at the start.
        var audio = Render(LoopingTune(". . . . . . C4 -"));
        var s = audio.Samples;

        Assert.True(audio.Loop);
        Assert.Equal(2 * 8 * 0.25 * Rate, s.Length); // 2 bars of 8 half-beat steps at 120 bpm
        // The 99th percentile of the steps between neighbouring samples, not the largest, so that
        // a few steep edges in the tune cannot excuse a click at the seam.
        double typicalJump = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).OrderBy(x => x).ElementAt(s.Length * 99 / 100);
        Assert.True(Math.Abs(s[0] - s[^1]) <= typicalJump, $"wrap jump {Math.Abs(s[0] - s[^1])} > typical {typicalJump}");
        // The first 0.1 s starts no note of its own: the hat enters at step 1 (0.25 s) and the
        // lead at step 6. Whatever sounds there has come round from the end, where the second C4
        // is let go at 4 s with a 0.8 s release.
        Assert.True(s.Take(Rate / 10).Max(x => Math.Abs(x)) > 0.05, "the tail that crossed the end should sound at the start");
    }

    [Theory]
    [InlineData(22050)]
    [InlineData(48000)]
    public void Loud_layers_are_limited_to_the_peak_at_any_sample_rate(int rate)
    {
        var audio = Render("""
            { "kind": "sfx", "peak": 1, "voices": [
              { "wave": "square", "freq": 100, "gain": 4, "drive": 20, "length": 0.2 },
              { "wave": "saw", "freq": 150, "gain": 4, "length": 0.2 },
              { "wave": "noise", "gain": 4, "filters": [ { "type": "bandpass", "freq": 500, "q": 50 } ] } ] }
            """, rate);
        Assert.Equal(rate, audio.SampleRate);
        Assert.All(audio.Samples, x => Assert.InRange(x, -1f, 1f));
        // Staying within range is not enough: the loudest sample must also reach the peak that was
        // asked for.
        Assert.Equal(1, audio.Samples.Max(Math.Abs), 0.001);
    }

    /// <summary>
    /// A JSON file added to the folder becomes a test case by itself. Sorting keeps the order of
    /// cases independent of the file system.
    /// </summary>
    public static TheoryData<string> ContentClips() =>
        new(Directory.GetFiles(ContentAudioFolder(), "*.json").Select(Path.GetFileNameWithoutExtension).Order()!);

    internal static string ContentAudioFolder() => Path.Combine(AppContext.BaseDirectory, "content", "audio");

    [Theory]
    [MemberData(nameof(ContentClips))]
    public void Every_game_clip_renders_within_range_without_offset_and_at_a_fitting_length(string clip)
    {
        var recipe = SynthRecipe.Parse(File.ReadAllText(Path.Combine(ContentAudioFolder(), clip + ".json")), $"audio/{clip}.json");
        var audio = Synthesizer.Render(recipe);
        var s = audio.Samples;

        Assert.All(s, x => Assert.InRange(x, -1f, 1f));
        Assert.InRange(s.Max(Math.Abs), 0.3, 0.95);
        Assert.InRange(Math.Abs(s.Average(x => (double)x)), 0, 0.002);
        // The file name alone picks the rules, so a looping tune without this prefix would be
        // judged as an effect and fail.
        if (clip.StartsWith("music_", StringComparison.Ordinal))
        {
            Assert.True(audio.Loop);
            Assert.InRange(audio.DurationSeconds, 25, 70);
            Assert.InRange(recipe.Music!.Bars, 16, 32);
            Assert.True(Math.Abs(s[0] - s[^1]) < 0.02, $"loop seam jumps {Math.Abs(s[0] - s[^1])}");
        }
        else
        {
            Assert.False(audio.Loop);
            Assert.InRange(audio.DurationSeconds, 0.05, 1.5);
            Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, "an effect starts and ends at silence");
        }
    }
}
