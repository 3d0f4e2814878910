namespace CityBus.Content.Audio;

/// <summary>Oscillator shapes, as band-limited single-cycle tables.</summary>
internal enum Wave { Sine, Soft, Square, Saw, Bell }

/// <summary>
/// A small additive synthesiser: notes with envelopes written into a mono float buffer. A buffer marked as a loop
/// wraps every tail that runs past its end back to its start, so the last sample leads into the first.
/// </summary>
internal sealed class Synth
{
    private const int TableSize = 2048;
    private static readonly float[][] Tables = BuildTables();

    public Synth(int sampleRate, int samples, bool loop, int seed = 1)
    {
        SampleRate = sampleRate;
        Buffer = new float[samples];
        Loop = loop;
        noise = (uint)(seed * 2654435761u) | 1u;
    }

    public int SampleRate { get; }
    public float[] Buffer { get; }
    public bool Loop { get; }
    private uint noise;

    private static float[][] BuildTables()
    {
        var t = new float[5][];
        t[(int)Wave.Sine] = Harmonics(n => n == 1 ? 1 : 0, 1);
        // Gentle saw: few harmonics rolled off, warm for pads.
        t[(int)Wave.Soft] = Harmonics(n => 1f / (n * n * 0.6f + 0.4f), 8);
        t[(int)Wave.Square] = Harmonics(n => n % 2 == 1 ? 1f / n : 0, 11);
        t[(int)Wave.Saw] = Harmonics(n => 1f / n, 14);
        // Bell: a fundamental with an octave and a fifth above it.
        t[(int)Wave.Bell] = Harmonics(n => n switch { 1 => 1f, 2 => 0.45f, 3 => 0.25f, 4 => 0.12f, 6 => 0.08f, _ => 0 }, 6);
        return t;
    }

    private static float[] Harmonics(Func<int, float> amplitude, int count)
    {
        var table = new float[TableSize + 1];
        for (int n = 1; n <= count; n++)
        {
            float a = amplitude(n);
            if (a == 0) continue;
            for (int i = 0; i < TableSize; i++) table[i] += a * MathF.Sin(2 * MathF.PI * n * i / TableSize);
        }
        float peak = 0;
        for (int i = 0; i < TableSize; i++) peak = Math.Max(peak, Math.Abs(table[i]));
        for (int i = 0; i < TableSize; i++) table[i] /= peak;
        table[TableSize] = table[0];
        return table;
    }

    private static float Lookup(float[] table, double phase)
    {
        double p = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)p;
        float f = (float)(p - i);
        return table[i] + (table[i + 1] - table[i]) * f;
    }

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private void Write(int index, float value)
    {
        if (Loop) index %= Buffer.Length;
        else if (index >= Buffer.Length) return;
        Buffer[index] += value;
    }

    /// <summary>
    /// A note from <paramref name="start"/> held for <paramref name="hold"/> samples, then released. Attack and
    /// release are raised-cosine ramps, so a note never starts or stops with a step.
    /// </summary>
    public void Note(int start, int hold, double hz, Wave wave, float amp, float attack = 0.01f, float decay = 0.1f,
        float sustain = 0.7f, float release = 0.1f, float vibrato = 0f, float detune = 0f, float brightnessDecay = 0f)
    {
        var table = Tables[(int)wave];
        var soft = Tables[(int)Wave.Sine];
        int a = Math.Max(1, (int)(attack * SampleRate));
        int d = Math.Max(1, (int)(decay * SampleRate));
        int r = Math.Max(1, (int)(release * SampleRate));
        int total = hold + r;
        double step = hz / SampleRate;
        double step2 = hz * (1 + detune) / SampleRate;
        double phase = 0, phase2 = 0.25;
        float vibStep = 5.5f / SampleRate;
        float releaseFrom = 0;
        float bright = 1f, brightFactor = MathF.Exp(-brightnessDecay / SampleRate);
        for (int i = 0; i < total; i++)
        {
            float env;
            if (i < a) env = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / a);
            else if (i < a + d) env = 1 - (1 - sustain) * (i - a) / d;
            else env = sustain;
            if (i == hold) releaseFrom = Math.Min(env, i < a ? env : 1f);
            if (i >= hold) env = Math.Min(env, releaseFrom) * (0.5f + 0.5f * MathF.Cos(MathF.PI * (i - hold) / r));
            double vib = vibrato > 0 ? 1 + vibrato * MathF.Sin(2 * MathF.PI * vibStep * i) * Math.Min(1f, i / (float)(SampleRate / 3)) : 1;
            phase += step * vib;
            float s = Lookup(table, phase);
            if (detune != 0)
            {
                phase2 += step2 * vib;
                s = 0.5f * (s + Lookup(table, phase2));
            }
            if (brightnessDecay > 0)
            {
                // Bright at the strike, mellowing towards a sine.
                s = s * bright + Lookup(soft, phase) * (1 - bright);
                bright *= brightFactor;
            }
            Write(start + i, s * env * amp);
        }
    }

    private float Noise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise / (float)uint.MaxValue) * 2 - 1;
    }

    public void Kick(int start, float amp)
    {
        int n = (int)(0.32f * SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float f = 48 + 95 * MathF.Exp(-t * 28);
            phase += f / SampleRate;
            float env = MathF.Exp(-t * 9) * Fade(i, n);
            Write(start + i, MathF.Sin(2 * MathF.PI * (float)phase) * env * amp * Ramp(i));
        }
    }

    public void Snare(int start, float amp)
    {
        int n = (int)(0.2f * SampleRate);
        float last = 0;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float white = Noise();
            float high = white - last;
            last = white;
            phase += 185.0 / SampleRate;
            float body = MathF.Sin(2 * MathF.PI * (float)phase) * MathF.Exp(-t * 30);
            float env = MathF.Exp(-t * 16) * Fade(i, n);
            Write(start + i, (0.55f * high + 0.2f * white + 0.5f * body) * env * amp * Ramp(i));
        }
    }

    public void Hat(int start, float amp, float length = 0.05f)
    {
        int n = (int)(length * SampleRate);
        float last = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float white = Noise();
            float high = white - last;
            last = white;
            Write(start + i, high * MathF.Exp(-t * 70) * Fade(i, n) * amp * Ramp(i));
        }
    }

    /// <summary>A short tick of filtered noise, for clicks.</summary>
    public void Tick(int start, float amp, float length)
    {
        int n = Math.Max(2, (int)(length * SampleRate));
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            low += 0.35f * (Noise() - low);
            Write(start + i, low * Fade(i, n) * amp * Ramp(i));
        }
    }

    // A few samples of fade-in against clicks at the strike, and a fade-out at the end of a drum hit.
    private static float Ramp(int i) => i < 24 ? i / 24f : 1f;
    private static float Fade(int i, int n) => i > n - 64 ? Math.Max(0, n - i) / 64f : 1f;

    /// <summary>Gain to the loudest sample, then a gentle limiter; sample for sample, so a loop stays joined.</summary>
    public float[] Finish(float peak = 0.85f)
    {
        float max = 0;
        foreach (var s in Buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return Buffer;
        float g = 1.25f * peak / max;
        float norm = 1f / MathF.Tanh(1.25f);
        for (int i = 0; i < Buffer.Length; i++) Buffer[i] = peak * norm * MathF.Tanh(Buffer[i] * g / peak);
        if (!Loop)
        {
            // One-shots end on silence.
            int tail = Math.Min(Buffer.Length, SampleRate / 100);
            for (int i = 0; i < tail; i++) Buffer[Buffer.Length - 1 - i] *= (float)i / tail;
        }
        return Buffer;
    }
}
