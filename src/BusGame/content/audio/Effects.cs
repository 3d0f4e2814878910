namespace CityBus.Content.Audio;

/// <summary>The one-shot effects: each starts and ends on silence.</summary>
internal static class Effects
{
    private const int Sr = SoundBank.SampleRate;

    private static int S(float seconds) => (int)(seconds * Sr);

    /// <summary>A rising bell arpeggio into a bright chord.</summary>
    public static float[] Splash()
    {
        var s = new Synth(Sr, S(2.6f), loop: false, seed: 3);
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
            s.Note(S(0.12f * i), S(0.18f), Synth.Hz(notes[i]), Wave.Bell, 0.3f, attack: 0.004f, decay: 0.25f, sustain: 0.35f, release: 0.5f);
        foreach (var n in new[] { 60, 64, 67, 72, 76 })
            s.Note(S(0.5f), S(1.1f), Synth.Hz(n), Wave.Soft, 0.14f, attack: 0.05f, decay: 0.6f, sustain: 0.5f, release: 0.8f, detune: 0.004f);
        s.Note(S(0.5f), S(1.2f), Synth.Hz(88), Wave.Bell, 0.12f, attack: 0.01f, decay: 0.8f, sustain: 0.2f, release: 0.6f, vibrato: 0.003f);
        return s.Finish(0.8f);
    }

    /// <summary>A short soft tap.</summary>
    public static float[] Button()
    {
        var s = new Synth(Sr, S(0.09f), loop: false, seed: 5);
        s.Note(0, S(0.015f), 1400, Wave.Sine, 0.6f, attack: 0.001f, decay: 0.02f, sustain: 0.3f, release: 0.04f);
        s.Note(0, S(0.01f), 700, Wave.Sine, 0.35f, attack: 0.001f, decay: 0.02f, sustain: 0.3f, release: 0.03f);
        s.Tick(0, 0.25f, 0.012f);
        return s.Finish(0.7f);
    }

    /// <summary>A clean beep, shorter than a second so one a second never overlaps.</summary>
    public static float[] CountDown()
    {
        var s = new Synth(Sr, S(0.3f), loop: false, seed: 7);
        s.Note(0, S(0.16f), 880, Wave.Square, 0.25f, attack: 0.004f, decay: 0.05f, sustain: 0.8f, release: 0.1f, brightnessDecay: 12f);
        s.Note(0, S(0.16f), 1760, Wave.Sine, 0.08f, attack: 0.004f, decay: 0.05f, sustain: 0.6f, release: 0.08f);
        return s.Finish(0.75f);
    }

    /// <summary>A brass-like fanfare: triplet pick-up, then a held major chord.</summary>
    public static float[] LevelComplete()
    {
        var s = new Synth(Sr, S(2.8f), loop: false, seed: 9);
        (float At, float Len, int Note)[] line = { (0f, 0.1f, 67), (0.13f, 0.1f, 67), (0.26f, 0.1f, 67), (0.4f, 0.3f, 72), (0.75f, 0.2f, 71), (0.98f, 0.2f, 74), (1.2f, 0.9f, 79) };
        foreach (var (at, len, n) in line)
            s.Note(S(at), S(len), Synth.Hz(n), Wave.Saw, 0.22f, attack: 0.02f, decay: 0.1f, sustain: 0.75f, release: 0.15f, vibrato: len > 0.5f ? 0.006f : 0f, detune: 0.003f, brightnessDecay: 4f);
        foreach (var n in new[] { 55, 60, 64, 67 })
            s.Note(S(1.2f), S(0.9f), Synth.Hz(n), Wave.Soft, 0.13f, attack: 0.03f, decay: 0.4f, sustain: 0.6f, release: 0.6f, detune: 0.004f);
        s.Kick(S(1.2f), 0.5f);
        s.Snare(S(1.2f), 0.2f);
        return s.Finish(0.8f);
    }

    /// <summary>A falling "wah wah wah waaah".</summary>
    public static float[] LevelFailed()
    {
        var s = new Synth(Sr, S(2.4f), loop: false, seed: 13);
        (float At, float Len, int Note)[] line = { (0f, 0.28f, 67), (0.38f, 0.28f, 66), (0.76f, 0.28f, 65), (1.14f, 0.8f, 64) };
        foreach (var (at, len, n) in line)
        {
            s.Note(S(at), S(len), Synth.Hz(n - 12), Wave.Saw, 0.22f, attack: 0.05f, decay: 0.15f, sustain: 0.7f, release: 0.2f, vibrato: len > 0.5f ? 0.012f : 0.002f, brightnessDecay: 5f);
            s.Note(S(at), S(len), Synth.Hz(n - 24), Wave.Soft, 0.16f, attack: 0.05f, decay: 0.15f, sustain: 0.7f, release: 0.2f);
        }
        return s.Finish(0.75f);
    }

    /// <summary>Two bright bell notes, like a coin.</summary>
    public static float[] Purchase()
    {
        var s = new Synth(Sr, S(1.1f), loop: false, seed: 17);
        s.Note(0, S(0.08f), Synth.Hz(88), Wave.Bell, 0.3f, attack: 0.002f, decay: 0.08f, sustain: 0.3f, release: 0.2f);
        s.Note(S(0.09f), S(0.25f), Synth.Hz(95), Wave.Bell, 0.32f, attack: 0.002f, decay: 0.3f, sustain: 0.25f, release: 0.55f);
        s.Note(S(0.09f), S(0.25f), Synth.Hz(83), Wave.Sine, 0.1f, attack: 0.004f, decay: 0.3f, sustain: 0.3f, release: 0.4f);
        return s.Finish(0.75f);
    }

    /// <summary>
    /// A two-tone bus horn as a seamless loop, played for as long as the horn is held: D and F sharp sounding
    /// together, each a brassy reed tone with a slightly detuned twin for the beat of a real air horn. Every
    /// partial fits a whole number of cycles into the loop, so its end leads straight into its start.
    /// </summary>
    public static float[] Horn()
    {
        const float loopSeconds = 0.5f;
        int n = S(loopSeconds);
        var buffer = new float[n];
        // Frequencies are whole multiples of 1 / loopSeconds, so each partial closes on itself.
        float[] tones = { 294f, 296f, 370f, 372f };
        float[] levels = { 0.5f, 0.3f, 0.45f, 0.28f };
        for (int t = 0; t < tones.Length; t++)
            for (int h = 1; h <= 9; h++)
            {
                // Odd partials stronger: the nasal edge of a reed horn.
                float a = levels[t] / h * (h % 2 == 1 ? 1f : 0.55f);
                double w = 2 * Math.PI * tones[t] * h / Sr;
                if (tones[t] * h > Sr / 2f) break;
                for (int i = 0; i < n; i++) buffer[i] += a * (float)Math.Sin(w * i);
            }
        float max = 0;
        foreach (var v in buffer) max = Math.Max(max, Math.Abs(v));
        // Softly clipped like an overdriven diaphragm, then to a steady level.
        for (int i = 0; i < n; i++) buffer[i] = MathF.Tanh(buffer[i] / max * 1.6f) * 0.7f;
        return buffer;
    }
}
