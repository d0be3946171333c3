namespace Dozzle.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

public enum SweepCurve { Exponential, Linear }

public enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>Attack, decay and release in seconds; sustain is a level in [0, 1].</summary>
public sealed record Envelope(double Attack, double Decay, double Sustain, double Release);

/// <summary>A slow sine wobble. Depth is in semitones for vibrato and a fraction of the level for tremolo.</summary>
public sealed record Modulation(double RateHz, double Depth, double DelaySeconds);

/// <summary>A filter whose cutoff glides from <see cref="FrequencyHz"/> to <see cref="FrequencyEndHz"/> over the voice.</summary>
public sealed record FilterRecipe(FilterKind Kind, double FrequencyHz, double FrequencyEndHz, double Q);

/// <summary>
/// One layer of a sound: an oscillator shaped by pitch glide, vibrato, filters and an envelope.
/// A white-noise voice has frequency 0; a noise voice with a frequency is sample-and-hold noise.
/// <see cref="LengthSeconds"/> is how long the note is held before its release; in music the note decides it.
/// </summary>
public sealed record VoiceRecipe(
    Waveform Wave,
    double PulseWidth,
    double FrequencyHz,
    double FrequencyEndHz,
    double SweepSeconds,
    SweepCurve Curve,
    Modulation? Vibrato,
    Modulation? Tremolo,
    Envelope Envelope,
    double Gain,
    double StartSeconds,
    double LengthSeconds,
    IReadOnlyList<FilterRecipe> Filters,
    double Drive,
    int CrushBits);

/// <summary>A feedback echo: the first repeat at <see cref="Mix"/>, each later one times <see cref="Feedback"/>.</summary>
public sealed record EchoRecipe(double DelaySeconds, double Mix, double Feedback);

/// <summary>A line of notes played by one instrument: its layers sound together, transposed by the first layer's pitch.</summary>
public sealed record MusicTrack(string Name, IReadOnlyList<VoiceRecipe> Layers);

/// <summary>One played note: which track, from which step, held for how many steps.</summary>
public sealed record MusicNote(int Track, int Step, int LengthSteps, double FrequencyHz, double Velocity);

public sealed record MusicRecipe(
    double Tempo,
    int StepsPerBeat,
    int BeatsPerBar,
    int Bars,
    bool Loop,
    IReadOnlyList<MusicTrack> Tracks,
    IReadOnlyList<MusicNote> Notes)
{
    public double StepSeconds => 60.0 / Tempo / StepsPerBeat;
    public int TotalSteps => Bars * BeatsPerBar * StepsPerBeat;
}

/// <summary>
/// How to make one clip: a sound effect (layered voices) or a tune (tracks of notes on a step grid).
/// Read from <c>content/audio/&lt;clip&gt;.json</c>; see that folder's README for the format.
/// </summary>
public sealed class SynthRecipe
{
    internal SynthRecipe(string source, int seed, double peak, EchoRecipe? echo, IReadOnlyList<VoiceRecipe> voices, MusicRecipe? music)
    {
        Source = source;
        Seed = seed;
        Peak = peak;
        Echo = echo;
        Voices = voices;
        Music = music;
    }

    /// <summary>Where the recipe came from, for messages.</summary>
    public string Source { get; }

    /// <summary>Seeds the noise, so a recipe always renders the same samples.</summary>
    public int Seed { get; }

    /// <summary>The loudest sample of the rendered clip, in (0, 1].</summary>
    public double Peak { get; }

    public EchoRecipe? Echo { get; }

    /// <summary>The layers of a sound effect; empty for music.</summary>
    public IReadOnlyList<VoiceRecipe> Voices { get; }

    /// <summary>The tune, or null for a sound effect.</summary>
    public MusicRecipe? Music { get; }

    /// <summary>Parses and checks a recipe. <paramref name="source"/> names it in errors, e.g. "audio/radio.json".</summary>
    /// <exception cref="SynthRecipeException">The text is not a valid recipe.</exception>
    public static SynthRecipe Parse(string json, string source) => SynthRecipeParser.Parse(json, source);
}
