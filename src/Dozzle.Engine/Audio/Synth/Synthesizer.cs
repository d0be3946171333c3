namespace Dozzle.Engine.Audio;

/// <summary>Renders recipes to samples. Pure and deterministic: a recipe always gives the same samples.</summary>
public static class Synthesizer
{
    /// <summary>Renders a sound effect or a tune, normalised so its loudest sample is the recipe's peak.</summary>
    public static AudioData Render(SynthRecipe recipe, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 192000);

        bool loop = recipe.Music?.Loop ?? false;
        float[] mix = recipe.Music is { } music ? RenderMusic(music, recipe.Seed, sampleRate) : RenderEffect(recipe, sampleRate);
        if (recipe.Echo is { } echo) ApplyEcho(mix, (int)Math.Round(echo.DelaySeconds * sampleRate), echo.Mix, echo.Feedback, loop);
        RemoveDc(mix, sampleRate, loop);
        if (!loop) FadeOutEnd(mix, sampleRate);
        return new AudioData(Normalise(mix, recipe.Peak), sampleRate, loop);
    }

    static float[] RenderEffect(SynthRecipe recipe, int sampleRate)
    {
        var voices = recipe.Voices;
        double seconds = voices.Max(v => v.StartSeconds + v.LengthSeconds + v.Envelope.Release);
        if (recipe.Echo is { } echo) seconds += echo.DelaySeconds * EchoRepeats(echo.Feedback);
        var mix = new float[Math.Max(1, (int)Math.Ceiling(seconds * sampleRate))];
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            RenderVoice(v, 1, v.LengthSeconds, 1, Seed(recipe.Seed, i, 0), mix, (long)Math.Round(v.StartSeconds * sampleRate), false, sampleRate);
        }
        return mix;
    }

    /// <summary>
    /// A looping tune is exactly its bars long; a note still sounding at the end carries on from the start,
    /// so the last sample runs smoothly into the first.
    /// </summary>
    static float[] RenderMusic(MusicRecipe music, int seed, int sampleRate)
    {
        double stepSamples = music.StepSeconds * sampleRate;
        int loopLength = (int)Math.Round(music.TotalSteps * stepSamples);
        int length = loopLength;
        if (!music.Loop)
        {
            double tail = music.Tracks.SelectMany(t => t.Layers).Max(v => v.Envelope.Release);
            int lastEnd = music.Notes.Count == 0 ? 0 : music.Notes.Max(n => n.Step + n.LengthSteps);
            length = Math.Max(loopLength, (int)Math.Ceiling(lastEnd * stepSamples + tail * sampleRate));
        }

        // Tracks render side by side into their own buffers, then sum in track order, so threads never change the result.
        var perTrack = new float[music.Tracks.Count][];
        Parallel.For(0, music.Tracks.Count, t =>
        {
            var buffer = new float[length];
            var layers = music.Tracks[t].Layers;
            double reference = layers[0].FrequencyHz;
            for (int n = 0; n < music.Notes.Count; n++)
            {
                var note = music.Notes[n];
                if (note.Track != t) continue;
                double ratio = reference > 0 ? note.FrequencyHz / reference : 1;
                for (int l = 0; l < layers.Count; l++)
                    RenderVoice(layers[l], ratio, note.LengthSteps * music.StepSeconds, note.Velocity, Seed(seed, t * 64 + l, n + 1),
                        buffer, (long)Math.Round(note.Step * stepSamples), music.Loop, sampleRate);
            }
            perTrack[t] = buffer;
        });

        var mix = new float[length];
        foreach (var buffer in perTrack)
            for (int i = 0; i < length; i++) mix[i] += buffer[i];
        return mix;
    }

    /// <summary>Adds one voice into <paramref name="target"/> from <paramref name="start"/>, wrapping past the end when asked.</summary>
    static void RenderVoice(VoiceRecipe v, double pitchRatio, double gateSeconds, double amplitude, ulong seed,
        float[] target, long start, bool wrap, int sampleRate)
    {
        var env = v.Envelope;
        double totalSeconds = gateSeconds + env.Release;
        int count = (int)Math.Ceiling(totalSeconds * sampleRate);
        double nyquistSafe = 0.45 * sampleRate;
        double f0 = Math.Min(v.FrequencyHz * pitchRatio, nyquistSafe);
        double f1 = Math.Min(v.FrequencyEndHz * pitchRatio, nyquistSafe);
        bool sweeping = f0 != f1;
        double sweepSeconds = v.SweepSeconds > 0 ? v.SweepSeconds : totalSeconds;
        double gateLevel = Level(env, gateSeconds);
        var filters = v.Filters.Select(f => new Filter(f, totalSeconds, sampleRate)).ToArray();
        var rng = new SplitMix64(seed);
        bool whiteNoise = v.Wave == Waveform.Noise && f0 == 0;
        double held = rng.NextSigned();
        double crushSteps = v.CrushBits > 0 ? Math.Pow(2, v.CrushBits - 1) : 0;
        double driveNorm = v.Drive > 0 ? Math.Tanh(v.Drive) : 1;
        // Saws start mid-ramp so that every wave starts at zero, without a click.
        double phase = v.Wave == Waveform.Saw ? 0.5 : 0;
        double dt = f0 / sampleRate;
        double gain = v.Gain * amplitude;
        var wave = v.Wave;
        var vibrato = v.Vibrato;
        var tremolo = v.Tremolo;
        bool exponential = v.Curve == SweepCurve.Exponential;
        double sweepRatio = f0 > 0 ? f1 / f0 : 1;
        double secondsPerSample = 1.0 / sampleRate;
        double vibratoDepth = (vibrato?.Depth ?? 0) * Math.Log(2) / 12; // semitones to a natural log of the ratio
        int at = (int)(wrap ? start % target.Length : start);

        for (int i = 0; i < count; i++)
        {
            double t = i * secondsPerSample;

            // Pitch: glide, then vibrato.
            if (sweeping || vibrato != null)
            {
                double f = f0;
                if (sweeping)
                {
                    double u = Math.Min(1, t / sweepSeconds);
                    f = exponential ? f0 * Math.Pow(sweepRatio, u) : f0 + (f1 - f0) * u;
                }
                if (vibrato != null && t >= vibrato.DelaySeconds)
                {
                    double wobble = Sine(vibrato.RateHz * (t - vibrato.DelaySeconds));
                    f *= ExpSmall(vibratoDepth * wobble);
                }
                dt = Math.Min(f, nyquistSafe) / sampleRate;
            }

            double s = wave switch
            {
                Waveform.Sine => Sine(phase),
                Waveform.Triangle => 4 * Math.Abs((phase < 0.25 ? phase + 0.75 : phase - 0.25) - 0.5) - 1,
                Waveform.Saw => 2 * phase - 1 - Blep(phase, dt),
                Waveform.Square => Pulse(phase, dt, v.PulseWidth),
                _ => whiteNoise ? rng.NextSigned() : held,
            };
            phase += dt;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                if (!whiteNoise) held = rng.NextSigned();
            }

            for (int k = 0; k < filters.Length; k++) s = filters[k].Process(s, i);
            if (v.Drive > 0) s = Math.Tanh(v.Drive * s) / driveNorm;
            if (crushSteps > 0) s = Math.Round(s * crushSteps) / crushSteps;

            double level = t < gateSeconds ? Level(env, t) : gateLevel * Fall(t - gateSeconds, env.Release);
            if (tremolo != null && t >= tremolo.DelaySeconds)
                level *= 1 - tremolo.Depth * (0.5 - 0.5 * Sine(tremolo.RateHz * (t - tremolo.DelaySeconds) + 0.25));

            if (at >= target.Length)
            {
                if (!wrap) break;
                at = 0;
            }
            target[at++] += (float)(s * level * gain);
        }
    }

    /// <summary>The envelope's level while the note is held: a straight attack, then a curved decay to sustain.</summary>
    static double Level(Envelope e, double t)
    {
        if (t < e.Attack) return t / e.Attack;
        t -= e.Attack;
        if (t < e.Decay) return e.Sustain + (1 - e.Sustain) * Fall(t, e.Decay);
        return e.Sustain;
    }

    /// <summary>1 → 0 over <paramref name="span"/> seconds on a soft curve; exactly 0 after it.</summary>
    static double Fall(double t, double span)
    {
        if (t >= span) return 0;
        double u = 1 - t / span;
        return u * u;
    }

    /// <summary>
    /// sin(2π·cycles) by a short polynomial (error below 4e-6): several times quicker than Math.Sin,
    /// and the same on every machine.
    /// </summary>
    internal static double Sine(double cycles)
    {
        double u = cycles - Math.Floor(cycles + 0.5); // [-0.5, 0.5)
        if (u > 0.25) u = 0.5 - u;
        else if (u < -0.25) u = -0.5 - u;
        double x = 2 * Math.PI * u, x2 = x * x;
        return x * (1 - x2 / 6 * (1 - x2 / 20 * (1 - x2 / 42 * (1 - x2 / 72 * (1 - x2 / 110)))));
    }

    /// <summary>e^x for |x| up to ln 2 (an octave of vibrato), to within 2e-5.</summary>
    static double ExpSmall(double x) => 1 + x * (1 + x / 2 * (1 + x / 3 * (1 + x / 4 * (1 + x / 5 * (1 + x / 6 * (1 + x / 7))))));

    // Band-limited corrections at the jumps of saw and pulse waves keep high notes from sounding harsh.
    static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    static double Pulse(double phase, double dt, double width)
    {
        double s = phase < width ? 1 : -1;
        s += Blep(phase, dt) - Blep(phase >= width ? phase - width : phase - width + 1, dt);
        return s - (2 * width - 1); // a narrow pulse is lopsided; centre it
    }

    /// <summary>Repeats at <paramref name="delay"/> samples; a loop's echoes run on round its end into its start.</summary>
    static void ApplyEcho(float[] mix, int delay, double level, double feedback, bool loop)
    {
        int n = mix.Length;
        var wet = new float[n];
        // Two passes round a loop settle the echoes that cross its end.
        for (int pass = 0; pass < (loop ? 2 : 1); pass++)
            for (int i = 0; i < n; i++)
            {
                int j = i - delay;
                if (j < 0)
                {
                    if (!loop) continue;
                    j = ((j % n) + n) % n;
                }
                wet[i] = (float)(level * mix[j] + feedback * wet[j]);
            }
        for (int i = 0; i < n; i++) mix[i] += wet[i];
    }

    static int EchoRepeats(double feedback) =>
        feedback <= 0 ? 1 : Math.Min(20, 1 + (int)Math.Ceiling(Math.Log(0.01) / Math.Log(feedback)));

    /// <summary>A gentle high-pass near 15 Hz; for a loop it is run round once first so it starts in its settled state.</summary>
    static void RemoveDc(float[] mix, int sampleRate, bool loop)
    {
        double r = 1 - 2 * Math.PI * 15 / sampleRate;
        double prevIn = 0, prevOut = 0;
        if (loop)
        {
            foreach (double x in mix)
            {
                prevOut = x - prevIn + r * prevOut;
                prevIn = x;
            }
        }
        for (int i = 0; i < mix.Length; i++)
        {
            double x = mix[i];
            prevOut = x - prevIn + r * prevOut;
            prevIn = x;
            mix[i] = (float)prevOut;
        }
    }

    static void FadeOutEnd(float[] mix, int sampleRate)
    {
        int n = Math.Min(mix.Length, sampleRate / 200);
        for (int i = 0; i < n; i++) mix[mix.Length - 1 - i] *= i / (float)n;
    }

    static float[] Normalise(float[] mix, double peak)
    {
        float max = 0;
        foreach (float x in mix) max = Math.Max(max, Math.Abs(x));
        float scale = max > 0 ? (float)(peak / max) : 0;
        for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i] * scale, -1f, 1f);
        return mix;
    }

    static ulong Seed(int recipeSeed, int voice, int note) =>
        new SplitMix64(((ulong)(uint)recipeSeed << 32) ^ ((ulong)(uint)voice << 20) ^ (uint)note).NextRaw();

    /// <summary>One-pole low- and high-pass; a state-variable band-pass with resonance.</summary>
    sealed class Filter
    {
        readonly FilterRecipe _recipe;
        readonly double _seconds;
        readonly int _sampleRate;
        readonly bool _sweeping;
        double _a, _g, _k;
        double _low, _ic1, _ic2;

        public Filter(FilterRecipe recipe, double seconds, int sampleRate)
        {
            _recipe = recipe;
            _seconds = Math.Max(seconds, 1e-9);
            _sampleRate = sampleRate;
            _sweeping = recipe.FrequencyHz != recipe.FrequencyEndHz;
            _k = 1 / recipe.Q;
            Tune(recipe.FrequencyHz);
        }

        void Tune(double hz)
        {
            hz = Math.Min(hz, 0.45 * _sampleRate);
            _a = 1 - Math.Exp(-2 * Math.PI * hz / _sampleRate);
            _g = Math.Tan(Math.PI * hz / _sampleRate);
        }

        public double Process(double x, int i)
        {
            if (_sweeping)
                Tune(_recipe.FrequencyHz * Math.Pow(_recipe.FrequencyEndHz / _recipe.FrequencyHz, Math.Min(1, i / (_seconds * _sampleRate))));
            switch (_recipe.Kind)
            {
                case FilterKind.LowPass:
                    _low += _a * (x - _low);
                    return _low;
                case FilterKind.HighPass:
                    _low += _a * (x - _low);
                    return x - _low;
                default:
                    double a1 = 1 / (1 + _g * (_g + _k)), a2 = _g * a1, a3 = _g * a2;
                    double v3 = x - _ic2;
                    double v1 = a1 * _ic1 + a2 * v3;
                    double v2 = _ic2 + a2 * _ic1 + a3 * v3;
                    _ic1 = 2 * v1 - _ic1;
                    _ic2 = 2 * v2 - _ic2;
                    return _k * v1; // scaled so the peak of the band passes at unit gain
            }
        }
    }

    struct SplitMix64(ulong state)
    {
        ulong _state = state;

        public ulong NextRaw()
        {
            ulong z = _state += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            return z ^ (z >> 31);
        }

        /// <summary>Uniform in [-1, 1).</summary>
        public double NextSigned() => (NextRaw() >> 11) * (2.0 / (1UL << 53)) - 1;
    }
}
