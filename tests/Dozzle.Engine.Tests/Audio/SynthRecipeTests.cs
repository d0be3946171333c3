/*
 * Pins down how recipe JSON is parsed into voices or music, and how precisely a bad recipe is
 * refused. The small builders wrap voices, patterns and songs in an otherwise valid recipe, so a
 * case holds little beyond the part under test. Error cases expect a SynthRecipeException whose
 * message leads to the faulty field, step or song entry. The remaining cases read the parsed
 * recipe itself: note timing, pitches and defaults. Nothing is rendered here, so even the limits
 * on work must be enforced by Parse.
 */
using Dozzle.Engine.Audio;

namespace Dozzle.Engine.Tests.Audio;

public class SynthRecipeTests
{
    const string Tone = """{ "wave": "sine", "freq": 440 }""";

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single braces of the JSON
    /// stand as they are.
    /// </summary>
    static string Effect(string voices) => $$"""{ "kind": "sfx", "voices": [ {{voices}} ] }""";

    /// <summary>
    /// A bar is 2 beats of 2 steps, so a pattern of 4 steps fills the default single bar. The
    /// song's steps must add up to the number of bars, so a longer song needs a larger value for
    /// bars.
    /// </summary>
    static string Music(string patterns, string song, int bars = 1, string tracks = """{ "lead": { "wave": "square" } }""") => $$"""
        { "kind": "music", "tempo": 120, "stepsPerBeat": 2, "beatsPerBar": 2, "bars": {{bars}},
          "tracks": {{tracks}}, "patterns": {{patterns}}, "song": {{song}} }
        """;

    /// <summary>
    /// The expected text need only occur somewhere in the message, which is why some cases leave
    /// out the file name. Null means that the recipe must parse without an exception. Places in
    /// lists count from 0, so voices[1] is the second voice.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "sfx", "voices": [ { "wave": "sine", "freq": 440 }, { "wave": "sine", "freq": 440, "envelope": { "attack": -1 } } ] }""",
        "audio/test.json: voices[1].envelope.attack: must be >= 0")]
    [InlineData("""{ "kind": "sfx", "voices": [ { "wave": "sine" } ] }""", "audio/test.json: voices[0].freq: is required")]
    [InlineData("""{ "kind": "sfx", "voices": [ { "wave": "sine", "freq": "H4" } ] }""", "voices[0].freq: must be a frequency in Hz or a note")]
    [InlineData("""{ "kind": "sfx", "voices": [ { "wave": "sinus", "freq": 440 } ] }""", "voices[0].wave: must be one of: sine, square")]
    [InlineData("""{ "kind": "sfx", "voices": [ { "wave": "sine", "freq": 440, "atack": 1 } ] }""", "voices[0].atack: unknown field")]
    [InlineData("""{ "kind": "sfx", "voices": [ { "wave": "sine", "freq": 440, "filters": [ { "type": "lowpass", "freq": 1 } ] } ] }""",
        "voices[0].filters[0].freq: must be >= 10")]
    [InlineData("""{ "kind": "sfx", "voices": [ { "wave": "saw", "freq": 440, "vibrato": { "rate": 5 } } ] }""", "voices[0].vibrato.depth: is required")]
    [InlineData("""{ "kind": "sfx", "voices": [] }""", "audio/test.json: voices: needs at least one voice")]
    [InlineData("""{ "kind": "sfx", "voices": [ { "wave": "sine", "freq": 440, } ], }""", null)] // trailing commas are fine
    [InlineData("""{ "kind": "song" }""", "audio/test.json: kind: must be \"sfx\" or \"music\"")]
    [InlineData("""{ "kind": "sfx", "voices": [ """, "audio/test.json: line 1: not valid JSON")]
    [InlineData("""[1, 2]""", "audio/test.json: top level: must be an object")]
    public void Effect_errors_name_the_file_and_the_field(string json, string? expected)
    {
        if (expected == null)
        {
            SynthRecipe.Parse(json, "audio/test.json");
            return;
        }
        var e = Assert.Throws<SynthRecipeException>(() => SynthRecipe.Parse(json, "audio/test.json"));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Song entries count from 0 but pattern steps from 1: song[1] is the second entry, while step
    /// 4 is the last of four. In the second case two patterns of 4 steps make 8, which is 2 bars
    /// against the 1 declared.
    /// </summary>
    [Theory]
    [InlineData("""{ "A": { "lead": "C4 . E4 ." } }""", """["A", "B"]""", "song[1]: no pattern named \"B\"")]
    [InlineData("""{ "A": { "lead": "C4 . E4 ." } }""", """["A", "A"]""", "song: is 8 steps (2 bars), but bars is 1")]
    [InlineData("""{ "A": { "lead": "C4 . E4 H2" } }""", """["A"]""", "patterns.A.lead: step 4 ('H2'): not a note")]
    [InlineData("""{ "A": { "lead": "- . E4 ." } }""", """["A"]""", "patterns.A.lead: step 1 ('-'): '-' holds no note")]
    [InlineData("""{ "A": { "lead": "C4:1.5 . . ." } }""", """["A"]""", "patterns.A.lead: step 1 ('C4:1.5'): velocity after ':' must be a number in (0, 1]")]
    [InlineData("""{ "A": { "bass": "C4 . . ." } }""", """["A"]""", "patterns.A.bass: no track named \"bass\"")]
    public void Music_errors_name_the_pattern_step_or_song_entry(string patterns, string song, string expected)
    {
        var e = Assert.Throws<SynthRecipeException>(() => SynthRecipe.Parse(Music(patterns, song), "audio/m.json"));
        Assert.Contains("audio/m.json: " + expected, e.Message);
    }

    static string Many(int n, string item) => string.Join(", ", Enumerable.Repeat(item, n));

    /// <summary>
    /// Each case breaks one limit and keeps clear of the others, so the message shows which check
    /// refused it. The last has 16 voices per instrument, just within that limit, and 512 patterns
    /// of 4 steps to match its 512 bars. Its notes are counted per voice: 512 x 4 steps x 2 tracks
    /// x 16 voices = 65536.
    /// </summary>
    public static TheoryData<string, string> TooMuchWork => new()
    {
        // Each would take minutes to make; refused at once, with what is too many.
        { $$"""{ "kind": "sfx", "voices": [ {{Many(10_000, """{ "wave": "sine", "freq": 440, "length": 20 }""")}} ] }""",
            "audio/big.json: voices: has 10000 voices, more than the 64 a sound may have" },
        { Music("""{ "A": { "t0": "C4 . . ." } }""", """["A"]""",
            tracks: "{ " + string.Join(", ", Enumerable.Range(0, 40).Select(i => $$"""
                "t{{i}}": { "wave": "square" }
                """)) + " }"),
            "audio/big.json: tracks: has 40 tracks, more than the 32 a tune may have" },
        { Music("""{ "A": { "lead": "C4 . . ." } }""", """["A"]""", tracks: $$"""{ "lead": [ {{Many(100, """{ "wave": "sine" }""")}} ] }"""),
            "audio/big.json: tracks.lead: has 100 voices, more than the 16 an instrument may have" },
        { Music("""{ "A": { "lead": "C4 C4 C4 C4", "bass": "C2 C2 C2 C2" } }""", $"[{Many(512, "\"A\"")}]", bars: 512,
            tracks: $$"""{ "lead": [ {{Many(16, """{ "wave": "sine" }""")}} ], "bass": [ {{Many(16, """{ "wave": "sine" }""")}} ] }"""),
            "audio/big.json: song: sounds 65536 notes" },
    };

    [Theory, MemberData(nameof(TooMuchWork))]
    public void A_recipe_that_would_take_too_long_to_make_is_refused_with_a_message(string json, string expected)
    {
        var e = Assert.Throws<SynthRecipeException>(() => SynthRecipe.Parse(json, "audio/big.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Pattern_tracks_of_different_lengths_are_refused()
    {
        // Both tracks are declared, so the unequal step counts are the only thing left to refuse.
        var tracks = """{ "lead": { "wave": "square" }, "bass": { "wave": "triangle" } }""";
        var e = Assert.Throws<SynthRecipeException>(() =>
            SynthRecipe.Parse(Music("""{ "A": { "lead": "C4 . E4 .", "bass": "C2 - -" } }""", """["A"]""", tracks: tracks), "m"));
        Assert.Contains("patterns.A.bass: has 3 steps, but lead has 4", e.Message);
    }

    [Fact]
    public void Holds_join_their_note_across_patterns_and_bar_marks_are_ignored()
    {
        // Pattern A covers steps 0 to 3 and B steps 4 to 7. C4 sounds at step 0 and is held
        // through step 1, giving length 2. E4 starts at step 3, and the two holds that open B
        // stretch it over steps 4 and 5, giving length 3. The bar mark takes up no step, or E4
        // would start at 4.
        var recipe = SynthRecipe.Parse(
            Music("""{ "A": { "lead": ["C4 - | . E4:0.5"] }, "B": { "lead": "- - x ." } }""", """["A", "B"]""", bars: 2), "m");

        var notes = recipe.Music!.Notes;
        Assert.Equal(3, notes.Count);
        Assert.Equal((0, 2, 261.63, 1.0), (notes[0].Step, notes[0].LengthSteps, Math.Round(notes[0].FrequencyHz, 2), notes[0].Velocity));
        Assert.Equal((3, 3, 329.63, 0.5), (notes[1].Step, notes[1].LengthSteps, Math.Round(notes[1].FrequencyHz, 2), notes[1].Velocity));
        Assert.Equal((6, 1), (notes[2].Step, notes[2].LengthSteps)); // "x" plays the instrument's own pitch
        Assert.Equal(recipe.Music.Tracks[0].Layers[0].FrequencyHz, notes[2].FrequencyHz);
    }

    /// <summary>
    /// A semitone is a factor of 2^(1/12) counted from A4 = 440 Hz. C4 lies 9 semitones below, so
    /// 440 x 2^(-9/12) = 261.626, and F#5 lies 9 above. The octave number changes at C, not at A,
    /// which is why C4 is lower than A4.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A3", 220.0)]
    [InlineData("C4", 261.626)]
    [InlineData("F#5", 739.989)]
    [InlineData("Bb2", 116.541)]
    public void Note_names_give_equal_tempered_pitches(string note, double hz)
    {
        var recipe = SynthRecipe.Parse(Effect($$"""{ "wave": "sine", "freq": "{{note}}" }"""), "t");
        Assert.Equal(hz, recipe.Voices[0].FrequencyHz, 0.001);
    }

    [Fact]
    public void Defaults_fill_what_a_short_recipe_leaves_out()
    {
        // Only wave and freq are given. The end frequency falls back to the start, so the pitch
        // does not glide, and the length becomes attack plus decay.
        var voice = SynthRecipe.Parse(Effect(Tone), "t").Voices[0];
        Assert.Equal(voice.FrequencyHz, voice.FrequencyEndHz);
        Assert.Equal(voice.Envelope.Attack + voice.Envelope.Decay, voice.LengthSeconds);
        Assert.Equal(1, voice.Gain);
        Assert.Empty(voice.Filters);
    }
}
