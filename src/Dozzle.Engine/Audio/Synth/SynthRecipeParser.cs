/*
 * Turns recipe JSON into the records the synthesizer renders, applying defaults and limits on the
 * way. JSON objects are read through Fields, which knows its path so that a message can point at,
 * say, "tracks.bass[1].envelope.attack". After the shared fields, "kind" picks the route: a sound
 * effect becomes a list of voices, a tune goes through ParseMusic. There the order matters:
 * patterns name tracks and the song names patterns, so tracks come first, then patterns, then the
 * song, and last the steps are laid out as notes on one grid.
 */
using System.Globalization;
using System.Text.Json;

namespace Dozzle.Engine.Audio;

/// <summary>Turns recipe JSON into a checked <see cref="SynthRecipe"/>; every error names the field.</summary>
internal static class SynthRecipeParser
{
    static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Limits each time value by itself, not their sum: a voice with start, length and release all
    /// at 20 rings until second 60.
    /// </summary>
    const double MaxVoiceSeconds = 20;
    // Far above what a sound needs (the richest has 9 voices, the busiest tune 7 tracks of 3 layers),
    // low enough that any recipe is made in a moment: each voice is seconds of samples to compute.
    internal const int MaxVoices = 64;
    /// <summary>
    /// Tracks and layers are counted before their voices are parsed, so an oversized list is
    /// refused early.
    /// </summary>
    internal const int MaxTracks = 32;
    /// <summary>
    /// Must stay at 64 or below: the synthesizer seeds a layer's noise with track * 64 + layer, and
    /// more layers would share seeds with the next track.
    /// </summary>
    internal const int MaxLayers = 16;
    /// <summary>
    /// Also keeps note numbers under 2^20, the bit where the synthesizer's noise seed starts to
    /// hold the voice number.
    /// </summary>
    internal const int MaxSoundingNotes = 50_000; // notes times the layers each sounds

    /// <summary>
    /// Shared by effect voices and instrument layers. A new voice field must be added here as well
    /// as read in ParseVoice, or it is refused as unknown.
    /// </summary>
    static readonly string[] VoiceFields =
    [
        "wave", "pulseWidth", "freq", "freqEnd", "sweep", "curve", "vibrato", "tremolo", "envelope",
        "gain", "start", "length", "filters", "drive", "crush",
    ];

    public static SynthRecipe Parse(string json, string source)
    {
        // Null is a caller's mistake, not a bad recipe, so it gives ArgumentNullException instead
        // of SynthRecipeException.
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0, so 1 is added to match what an editor shows.
            throw new SynthRecipeException($"{source}: line {e.LineNumber + 1}: not valid JSON", e);
        }

        // The elements read below belong to the document and die with it. That is why the lists
        // are built with ToList: a lazy query that outlived this block would read a disposed
        // document.
        using (document)
        {
            // The kind is not known yet, so the fields of both kinds are let through here; each
            // case below then forbids those of the other.
            var root = new Fields(source, "", document.RootElement,
                "kind", "seed", "peak", "echo", "voices",
                "tempo", "stepsPerBeat", "beatsPerBar", "bars", "loop", "tracks", "patterns", "song");
            int seed = root.Integer("seed", 1, int.MinValue, int.MaxValue);
            double peak = root.Number("peak", 0.8, 0.01, 1);
            var echo = root.Has("echo") ? ParseEcho(root.Object("echo", "delay", "mix", "feedback")) : null;

            switch (root.Text("kind"))
            {
                case "sfx":
                    root.Forbid("tempo", "stepsPerBeat", "beatsPerBar", "bars", "loop", "tracks", "patterns", "song");
                    var voiceList = root.Array("voices");
                    if (voiceList.Count > MaxVoices) throw root.Error("voices", $"has {voiceList.Count} voices, more than the {MaxVoices} a sound may have");
                    var voices = voiceList.Select((e, i) => ParseVoice(root.Item("voices", i, e, VoiceFields), isInstrument: false)).ToList();
                    // The synthesizer takes the longest voice as the clip's length, and a maximum
                    // over no voices would throw there.
                    if (voices.Count == 0) throw root.Error("voices", "needs at least one voice");
                    return new SynthRecipe(source, seed, peak, echo, voices, null);
                case "music":
                    root.Forbid("voices");
                    return new SynthRecipe(source, seed, peak, echo, [], ParseMusic(root));
                default:
                    throw root.Error("kind", "must be \"sfx\" or \"music\"");
            }
        }
    }

    /// <summary>
    /// The delay has no default. Its minimum of 0.01 s is 80 samples even at the lowest sample rate
    /// of 8000, so an echo reads samples already written. Feedback stays below 1 so that repeats
    /// die away: at 0.9 the tenth is still 0.9^9, about 0.39 of the first.
    /// </summary>
    static EchoRecipe ParseEcho(Fields f) => new(
        f.Number("delay", null, 0.01, 2),
        f.Number("mix", 0.3, 0, 1),
        f.Number("feedback", 0.3, 0, 0.9));

    /// <summary>
    /// Reads one effect voice or one instrument layer. An instrument may not give a start or length
    /// because its notes decide both; the record then carries the defaults, which the music
    /// renderer does not read.
    /// </summary>
    static VoiceRecipe ParseVoice(Fields f, bool isInstrument)
    {
        if (isInstrument) f.Forbid("start", "length");
        var wave = f.Choice("wave", Waveform.Sine,
            ("sine", Waveform.Sine), ("square", Waveform.Square), ("triangle", Waveform.Triangle),
            ("saw", Waveform.Saw), ("noise", Waveform.Noise));

        // An instrument's pitch is the reference its notes transpose; "x" plays it as is.
        double? fallback = wave == Waveform.Noise ? 0 : isInstrument ? NoteFrequency("C4") : null;
        // Without "freq", noise gets 0 and so is white, an instrument gets C4 (about 261.63 Hz),
        // and an effect's tone is refused because nothing else tells its pitch.
        double freq = f.Frequency("freq", fallback);
        // Defaulting to the start pitch means no glide.
        double freqEnd = f.Frequency("freqEnd", freq);
        // Frequency lets 0 through for the sake of white noise; an oscillator at 0 Hz would stand
        // still and make no sound.
        if (wave != Waveform.Noise && freq <= 0) throw f.Error("freq", "must be > 0");
        // A glide between 0 and a pitch has no usable ratio for the exponential curve, and 0 also
        // marks white noise. So noise from 800 to 0 is refused, as is noise from 0 to 800.
        if ((freq == 0) != (freqEnd == 0)) throw f.Error("freqEnd", "must be 0 exactly when freq is 0");

        // These numbers repeat the defaults in ParseEnvelope, so a missing envelope and an empty
        // one sound the same; change both together.
        var envelope = f.Has("envelope") ? ParseEnvelope(f.Object("envelope", "attack", "decay", "sustain", "release"))
                                         : new Envelope(0.005, 0.1, 0, 0.05);
        // List order is kept, and it is the order in which the synthesizer runs the filters.
        var filters = f.Has("filters")
            ? f.Array("filters").Select((e, i) => ParseFilter(f.Item("filters", i, e, "type", "freq", "freqEnd", "q"))).ToList()
            : new List<FilterRecipe>();

        // Zero has a meaning for several of these: a sweep of 0 glides over the whole voice, and a
        // drive or crush of 0 turns that effect off. The default length is attack plus decay,
        // 0.105 s with the default envelope, by which time the level has reached sustain.
        return new VoiceRecipe(
            wave,
            f.Number("pulseWidth", 0.5, 0.01, 0.99),
            freq,
            freqEnd,
            f.Number("sweep", 0, 0, MaxVoiceSeconds),
            f.Choice("curve", SweepCurve.Exponential, ("exp", SweepCurve.Exponential), ("linear", SweepCurve.Linear)),
            f.Has("vibrato") ? ParseModulation(f.Object("vibrato", "rate", "depth", "delay"), maxDepth: 12) : null,
            f.Has("tremolo") ? ParseModulation(f.Object("tremolo", "rate", "depth", "delay"), maxDepth: 1) : null,
            envelope,
            f.Number("gain", 1, 0, 4),
            f.Number("start", 0, 0, MaxVoiceSeconds),
            f.Number("length", envelope.Attack + envelope.Decay, 0, MaxVoiceSeconds),
            filters,
            f.Number("drive", 0, 0, 20),
            f.Integer("crush", 0, 0, 16));
    }

    /// <summary>
    /// The times may be 0, because the synthesizer compares the time with a span before dividing by
    /// it.
    /// </summary>
    static Envelope ParseEnvelope(Fields f) => new(
        f.Number("attack", 0.005, 0, MaxVoiceSeconds),
        f.Number("decay", 0.1, 0, MaxVoiceSeconds),
        f.Number("sustain", 0, 0, 1),
        f.Number("release", 0.05, 0, MaxVoiceSeconds));

    /// <summary>
    /// The caller sets the depth limit because the unit differs. Vibrato stops at 12 semitones, the
    /// octave up to which the synthesizer's quick exponential is accurate; tremolo stops at 1,
    /// beyond which the level would turn negative.
    /// </summary>
    static Modulation ParseModulation(Fields f, double maxDepth) => new(
        f.Number("rate", null, 0.01, 100),
        f.Number("depth", null, 0, maxDepth),
        f.Number("delay", 0, 0, MaxVoiceSeconds));

    static FilterRecipe ParseFilter(Fields f)
    {
        var kind = f.Choice<FilterKind>("type", null,
            ("lowpass", FilterKind.LowPass), ("highpass", FilterKind.HighPass), ("bandpass", FilterKind.BandPass));
        // Read as a plain number, so note names are not accepted here. The lower bounds on
        // frequency and q keep both off 0, since the synthesizer divides by them.
        double freq = f.Number("freq", null, 10, 20000);
        return new FilterRecipe(kind, freq, f.Number("freqEnd", freq, 10, 20000), f.Number("q", 1, 0.1, 50));
    }

    // Music: tracks hold instruments, patterns hold a line of steps per track, the song strings patterns together.
    static MusicRecipe ParseMusic(Fields root)
    {
        double tempo = root.Number("tempo", null, 20, 400);
        int stepsPerBeat = root.Integer("stepsPerBeat", 4, 1, 16);
        int beatsPerBar = root.Integer("beatsPerBar", 4, 1, 16);
        // Not derived from the song but checked against it below, since the rendered length of a
        // loop comes from this number.
        int bars = root.Integer("bars", null, 1, 512);
        bool loop = root.Bool("loop", true);

        // An instrument is one voice, or a list of voices sounding together (a tone and its overtones, say).
        var tracksField = root.Object("tracks");
        var trackCount = tracksField.Names().Count();
        if (trackCount > MaxTracks) throw root.Error("tracks", $"has {trackCount} tracks, more than the {MaxTracks} a tune may have");
        var tracks = tracksField.Names().Select(name =>
        {
            if (tracksField.IsArray(name) && tracksField.Array(name).Count > MaxLayers)
                throw tracksField.Error(name, $"has {tracksField.Array(name).Count} voices, more than the {MaxLayers} an instrument may have");
            // A single object is treated as a list of one layer. The first layer matters most: its
            // frequency is the reference from which notes transpose all the layers.
            var layers = tracksField.IsArray(name)
                ? tracksField.Array(name).Select((e, i) => ParseVoice(tracksField.Item(name, i, e, VoiceFields), isInstrument: true)).ToList()
                : [ParseVoice(tracksField.Object(name, VoiceFields), isInstrument: true)];
            if (layers.Count == 0) throw tracksField.Error(name, "needs at least one voice");
            return new MusicTrack(name, layers);
        }).ToList();
        if (tracks.Count == 0) throw root.Error("tracks", "needs at least one track");
        // A track's position in the JSON becomes its number, which is what MusicNote.Track stores.
        var trackIndex = tracks.Select((t, i) => (t.Name, i)).ToDictionary(p => p.Name, p => p.i);

        // Each pattern: per track, its steps; all of a pattern's tracks have the same length.
        var patternsField = root.Object("patterns");
        var patterns = new Dictionary<string, (int Steps, Dictionary<int, List<Step>> Lines)>();
        foreach (string name in patternsField.Names())
        {
            // No list of allowed names is passed, because the names here are track names and are
            // looked up in the loop.
            var pattern = patternsField.Object(name);
            var lines = new Dictionary<int, List<Step>>();
            string? first = null;
            foreach (string trackName in pattern.Names())
            {
                if (!trackIndex.TryGetValue(trackName, out int track))
                    throw pattern.Error(trackName, $"no track named \"{trackName}\"");
                var steps = pattern.StepLine(trackName);
                // Comparing with the first line is enough to make all lines equal in length, so
                // one step count can stand for the pattern.
                if (first != null && steps.Count != lines.Values.First().Count)
                    throw pattern.Error(trackName, $"has {steps.Count} steps, but {first} has {lines.Values.First().Count}");
                first ??= trackName;
                lines[track] = steps;
            }
            // Without this an empty pattern would fail on the next line, which takes the length of
            // the first line.
            if (first == null) throw patternsField.Error(name, "names no track");
            patterns[name] = (lines.Values.First().Count, lines);
        }

        // Names are checked here so that the lookups in patterns below cannot miss.
        var song = root.Array("song").Select((e, i) =>
        {
            if (e.ValueKind != JsonValueKind.String) throw root.Error($"song[{i}]", "must be a pattern name");
            string name = e.GetString()!;
            return patterns.ContainsKey(name) ? name : throw root.Error($"song[{i}]", $"no pattern named \"{name}\"");
        }).ToList();
        if (song.Count == 0) throw root.Error("song", "needs at least one pattern");

        int totalSteps = song.Sum(p => patterns[p].Steps);
        int stepsPerBar = stepsPerBeat * beatsPerBar;
        // With 4 steps per beat and 4 beats per bar, a bar is 16 steps. A song of 40 steps is 2.5
        // bars, so it fits neither 2 bars (32) nor 3 (48).
        if (totalSteps != bars * stepsPerBar)
            throw root.Error("song", $"is {totalSteps} steps ({totalSteps / (double)stepsPerBar:0.##} bars), but bars is {bars}");

        // Lay the song out per track and join held steps onto their notes.
        var notes = new List<MusicNote>();
        // Walks the song once per track. "at" is the step within the whole tune and "open" the
        // index of the note a '-' would lengthen, or -1. Both carry over between patterns, so a
        // pattern may begin by holding the last note of the one before. "C4 - . E4" gives C4 at
        // step 0 for 2 steps and E4 at step 3 for 1.
        for (int t = 0; t < tracks.Count; t++)
        {
            int at = 0;
            int open = -1;
            foreach (string name in song)
            {
                var (length, lines) = patterns[name];
                if (!lines.TryGetValue(t, out var line))
                {
                    // A pattern that leaves the track out counts as rests: time moves on and the
                    // note is closed, so a '-' right after it is an error.
                    open = -1;
                    at += length;
                    continue;
                }
                foreach (var step in line)
                {
                    if (step.Kind == StepKind.Hold)
                    {
                        if (open < 0) throw step.Error("'-' holds no note");
                        notes[open] = notes[open] with { LengthSteps = notes[open].LengthSteps + 1 };
                    }
                    else if (step.Kind == StepKind.Rest) open = -1;
                    else
                    {
                        // An 'x' takes the first layer's own pitch, which makes the transposing
                        // ratio 1.
                        double freq = step.Kind == StepKind.Base ? tracks[t].Layers[0].FrequencyHz : step.FrequencyHz;
                        notes.Add(new MusicNote(t, at, 1, freq, step.Velocity));
                        open = notes.Count - 1;
                    }
                    at++;
                }
            }
        }
        // Counted after the layout, so a pattern played four times counts four times; a note on a
        // three-layer instrument counts as 3, and holds and rests add nothing.
        var sounding = notes.Sum(n => (long)tracks[n.Track].Layers.Count);
        if (sounding > MaxSoundingNotes)
            throw root.Error("song", $"sounds {sounding} notes (counting each instrument's voices), more than the {MaxSoundingNotes} a tune may have");
        return new MusicRecipe(tempo, stepsPerBeat, beatsPerBar, bars, loop, tracks, notes);
    }

    internal enum StepKind { Note, Base, Hold, Rest }

    /// <summary>
    /// Error is bound to the token's place in its pattern, so a hold found wrong during the layout
    /// can still be reported there. FrequencyHz has a meaning for Note alone.
    /// </summary>
    internal sealed record Step(StepKind Kind, double FrequencyHz, double Velocity, Func<string, SynthRecipeException> Error);

    /// <summary>
    /// The index is the number of semitones above C.
    /// </summary>
    static readonly string[] NoteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    /// <summary>"A4" is 440 Hz; sharps (#) and flats (b) allowed; null when the text is no note.</summary>
    internal static double? TryNoteFrequency(string text)
    {
        if (text.Length < 2) return null;
        // Looks up one capital letter; "a4" is no note. The accidental is read separately below.
        int semitone = Array.IndexOf(NoteNames, text[..1]);
        if (semitone < 0) return null;
        int i = 1;
        // The shift may leave the octave, and the sum below carries it over: Cb4 is 60 - 1 = 59,
        // the same as B3.
        if (text[i] == '#') { semitone++; i++; }
        else if (text[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(text[i..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)
            || octave < -1 || octave > 9)
            return null;
        // A4 gives 12 * 5 + 9 = 69, hence 440 Hz; C4 gives 60, nine semitones lower.
        int midi = 12 * (octave + 1) + semitone;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>
    /// For names fixed in the code; a text that is no note would throw here.
    /// </summary>
    static double NoteFrequency(string text) => TryNoteFrequency(text)!.Value;

    /// <summary>One JSON object being read, with its path for messages; unknown fields are errors.</summary>
    sealed class Fields
    {
        readonly string _source;
        readonly string _path;
        readonly JsonElement _element;

        /// <summary>
        /// With no allowed names the check is skipped, which suits objects whose keys are chosen by
        /// the recipe, such as tracks and patterns.
        /// </summary>
        public Fields(string source, string path, JsonElement element, params string[] allowed)
        {
            _source = source;
            _path = path;
            _element = element;
            if (element.ValueKind != JsonValueKind.Object)
                throw new SynthRecipeException($"{source}: {(path.Length == 0 ? "top level" : path)}: must be an object");
            if (allowed.Length > 0) Check(allowed);
        }

        public void Check(params string[] allowed)
        {
            foreach (var p in _element.EnumerateObject())
                if (!allowed.Contains(p.Name))
                    throw Error(p.Name, $"unknown field (expected one of: {string.Join(", ", allowed)})");
        }

        public void Forbid(params string[] names)
        {
            foreach (string name in names)
                if (Has(name)) throw Error(name, "not allowed here");
        }

        public string Where(string field) => _path.Length == 0 ? field : $"{_path}.{field}";

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "?? throw Error(...)"
        /// and the compiler sees that the path ends.
        /// </summary>
        public SynthRecipeException Error(string field, string message) => new($"{_source}: {Where(field)}: {message}");

        /// <summary>
        /// An explicit JSON null counts as present, so "echo": null is refused as not an object
        /// instead of being taken as left out.
        /// </summary>
        public bool Has(string field) => _element.TryGetProperty(field, out _);

        public IEnumerable<string> Names() => _element.EnumerateObject().Select(p => p.Name).ToList();

        JsonElement? Get(string field) => _element.TryGetProperty(field, out var value) ? value : null;

        JsonElement Require(string field) => Get(field) ?? throw Error(field, "is required");

        /// <summary>
        /// A null fallback makes the field required. The bounds are inclusive and apply to values
        /// in the JSON; a fallback is returned unchecked.
        /// </summary>
        public double Number(string field, double? fallback, double min, double max)
        {
            var value = Get(field);
            if (value == null) return fallback ?? throw Error(field, "is required");
            if (value.Value.ValueKind != JsonValueKind.Number) throw Error(field, "must be a number");
            double n = value.Value.GetDouble();
            if (n < min) throw Error(field, $"must be >= {Show(min)}");
            if (n > max) throw Error(field, $"must be <= {Show(max)}");
            return n;
        }

        public int Integer(string field, int? fallback, int min, int max)
        {
            var value = Get(field);
            if (value == null) return fallback ?? throw Error(field, "is required");
            // A fraction such as 4.5 and a number too big for an int both end here.
            if (value.Value.ValueKind != JsonValueKind.Number || !value.Value.TryGetInt32(out int n))
                throw Error(field, "must be a whole number");
            if (n < min) throw Error(field, $"must be >= {min}");
            if (n > max) throw Error(field, $"must be <= {max}");
            return n;
        }

        public bool Bool(string field, bool fallback)
        {
            var value = Get(field);
            if (value == null) return fallback;
            return value.Value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(field, "must be true or false"),
            };
        }

        public string Text(string field)
        {
            var value = Require(field);
            return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Error(field, "must be text");
        }

        public T Choice<T>(string field, T? fallback, params (string Name, T Value)[] choices) where T : struct
        {
            if (!Has(field)) return fallback ?? throw Error(field, "is required");
            string text = Text(field);
            foreach (var (name, value) in choices)
                if (name == text) return value;
            throw Error(field, $"must be one of: {string.Join(", ", choices.Select(c => c.Name))}");
        }

        /// <summary>A frequency in Hz, or a note name such as "A4".</summary>
        public double Frequency(string field, double? fallback)
        {
            // Note names need no range check: the highest, B#9, is about 16744 Hz, under the 20000
            // allowed for numbers.
            var value = Get(field);
            if (value is { ValueKind: JsonValueKind.String })
                return TryNoteFrequency(value.Value.GetString()!) ?? throw Error(field, "must be a frequency in Hz or a note such as \"A4\"");
            return Number(field, fallback, 0, 20000);
        }

        public Fields Object(string field, params string[] allowed) => new(_source, Where(field), Require(field), allowed);

        public bool IsArray(string field) => Get(field)?.ValueKind == JsonValueKind.Array;

        public IReadOnlyList<JsonElement> Array(string field)
        {
            var value = Require(field);
            return value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().ToList() : throw Error(field, "must be a list");
        }

        /// <summary>
        /// The index counts from 0, as in "voices[0].freq", while steps and JSON lines are counted
        /// from 1 in messages.
        /// </summary>
        public Fields Item(string field, int index, JsonElement element, params string[] allowed) =>
            new(_source, $"{Where(field)}[{index}]", element, allowed);

        /// <summary>A track's steps: text such as "C4 . E4:0.5 - | G4", or a list of such texts joined in order.</summary>
        public List<Step> StepLine(string field)
        {
            var value = Require(field);
            IEnumerable<string> parts = value.ValueKind switch
            {
                JsonValueKind.String => [value.GetString()!],
                JsonValueKind.Array when value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String)
                    => value.EnumerateArray().Select(e => e.GetString()!).ToList(),
                _ => throw Error(field, "must be text or a list of texts"),
            };
            // Bar lines are for the reader and take no step, but need spaces around them: "C4|"
            // would be read as a note and fail. "C4 . E4:0.5 - | G4" is 5 steps.
            var tokens = parts.SelectMany(p => p.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                              .Where(t => t != "|").ToList();
            if (tokens.Count == 0) throw Error(field, "has no steps");
            // ToList parses the steps now, so a bad token is reported even in a pattern the song
            // does not play.
            return tokens.Select((token, i) => ParseStep(token, i, field)).ToList();
        }

        Step ParseStep(string token, int index, string field)
        {
            SynthRecipeException Fail(string message) => Error(field, $"step {index + 1} ('{token}'): {message}");
            switch (token)
            {
                case ".": return new Step(StepKind.Rest, 0, 0, Fail);
                case "-": return new Step(StepKind.Hold, 0, 0, Fail);
            }
            string pitch = token;
            double velocity = 1;
            // "E4:0.5" splits into pitch "E4" and velocity 0.5; without a colon the velocity is 1.
            // A velocity of 0 is refused, as '.' is the way to write silence.
            int colon = token.IndexOf(':');
            if (colon >= 0)
            {
                pitch = token[..colon];
                if (!double.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity)
                    || velocity <= 0 || velocity > 1)
                    throw Fail("velocity after ':' must be a number in (0, 1]");
            }
            if (pitch == "x") return new Step(StepKind.Base, 0, velocity, Fail);
            double freq = TryNoteFrequency(pitch) ?? throw Fail("not a note (use C4, F#3, Bb5, x, '.' or '-')");
            return new Step(StepKind.Note, freq, velocity, Fail);
        }

        /// <summary>
        /// Keeps the decimal point in messages whatever the machine's language settings.
        /// </summary>
        static string Show(double n) => n.ToString(CultureInfo.InvariantCulture);
    }
}
