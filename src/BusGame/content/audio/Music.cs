/*
 * Renders two endlessly repeating tunes into sample buffers, each described by a record of tempo,
 * key, chords and rhythms and played by one shared routine. That routine walks the chords one bar
 * at a time and adds pad, bass, arpeggio, drums and melody into a single Synth. The helpers at the
 * end choose melody pitches by snapping a wished-for pitch to the nearest chord or scale tone.
 * Both tunes read the same constant tables but build their own Synth and Random, so they can be
 * rendered at the same time.
 */
namespace CityBus.Content.Audio;

/// <summary>The two music loops: a bright one for the menus and a driving one for gameplay.</summary>
internal static class Music
{
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

    // Chords as semitones above the key's root.
    private static readonly int[] I = { 0, 4, 7 }, V = { 7, 11, 14 }, Vi = { 9, 12, 16 }, IV = { 5, 9, 12 };
    /// <summary>
    /// VMajor holds 11, which Minor lacks (it has 10). That raised seventh lies one semitone under
    /// the root and leads the last bar back into Im when the loop restarts.
    /// </summary>
    private static readonly int[] Im = { 0, 3, 7 }, VI = { 8, 12, 15 }, III = { 3, 7, 10 }, VII = { 10, 14, 17 }, VMajor = { 7, 11, 14 };

    /// <summary>Rhythms of a melody bar: (start, length) in eighths of the bar.</summary>
    private static readonly (int Start, int Length)[][] Rhythms =
    {
        new[] { (0, 2), (2, 1), (3, 1), (4, 3) },
        new[] { (0, 1), (1, 1), (2, 2), (4, 1), (5, 1), (6, 2) },
        new[] { (0, 3), (3, 1), (4, 2), (6, 2) },
        new[] { (0, 2), (2, 2), (4, 4) },
        new[] { (1, 1), (2, 1), (3, 2), (5, 1), (6, 1) },
        new[] { (0, 1), (1, 2), (3, 1), (4, 1), (5, 3) },
    };

    /// <summary>
    /// Chords has one entry per bar and so sets the length of the loop. MelodyRhythms is read with
    /// the same bar index and must be at least as long; its values are indexes into Rhythms.
    /// </summary>
    private sealed record Song(int Bpm, int KeyRoot, int[] Scale, int[][] Chords, int Seed, bool Driving, int[] MelodyRhythms);

    public static float[] Menus() => Render(new Song(
        Bpm: 116, KeyRoot: 60, Scale: Major,
        Chords: new[] { I, V, Vi, IV, I, V, IV, V, Vi, IV, I, V },
        Seed: 7, Driving: false,
        MelodyRhythms: new[] { 0, 1, 2, 3, 0, 1, 2, 3, 4, 5, 1, 3 }));

    public static float[] GamePlay() => Render(new Song(
        Bpm: 138, KeyRoot: 57, Scale: Minor,
        Chords: new[] { Im, VI, III, VII, Im, VI, III, VII, VI, VII, VI, VMajor },
        Seed: 11, Driving: true,
        MelodyRhythms: new[] { 1, 4, 1, 3, 1, 4, 1, 3, 5, 2, 5, 3 }));

    private static float[] Render(Song song)
    {
        const int sr = SoundBank.SampleRate;
        // Rounded to whole samples, and the bar is built from it so that the buffer is exactly a
        // whole number of bars. At 116 bpm a beat is 11405 samples and a bar 45620.
        int beat = (int)Math.Round(sr * 60.0 / song.Bpm);
        int bar = beat * 4;
        // Integer division drops a remainder: eight eighths of 5702 make 45616, four samples short
        // of the bar. The error can't build up, because each bar starts again from b * bar.
        int eighth = beat / 2;
        int sixteenth = beat / 4;
        int bars = song.Chords.Length;
        var s = new Synth(sr, bar * bars, loop: true, seed: song.Seed);
        // The fixed seed makes the melody the same on every run. Adding, removing or reordering
        // draws changes the tune from that point on.
        var rng = new Random(song.Seed);
        int melodyPitch = song.KeyRoot + 12 + song.Scale[2];

        for (int b = 0; b < bars; b++)
        {
            int at = b * bar;
            var chord = song.Chords[b];

            // Pad: the chord held through the bar, swelling in and releasing into the next.
            foreach (var n in chord)
            {
                double hz = Synth.Hz(song.KeyRoot + n);
                if (song.Driving)
                    s.Note(at, bar - eighth, hz, Wave.Saw, 0.05f, attack: 0.04f, decay: 0.3f, sustain: 0.6f, release: 0.25f, detune: 0.004f, brightnessDecay: 3f);
                else
                    s.Note(at, bar - eighth / 2, hz, Wave.Soft, 0.07f, attack: 0.18f, decay: 0.4f, sustain: 0.8f, release: 0.35f, detune: 0.003f);
            }

            // Bass: the chord's root two octaves down.
            int root = song.KeyRoot - 24 + chord[0] % 12;
            if (song.Driving)
            {
                for (int e = 0; e < 8; e++)
                {
                    int pitch = e % 4 == 3 ? root + 12 : root;
                    // Hold plus release ends before the next eighth, which keeps the repeated bass
                    // notes apart.
                    s.Note(at + e * eighth, eighth - sixteenth / 2, Synth.Hz(pitch), Wave.Saw, 0.26f, attack: 0.004f, decay: 0.08f, sustain: 0.55f, release: 0.04f, brightnessDecay: 14f);
                }
            }
            else
            {
                (int Start, int Len, int Pitch)[] line = { (0, 3, root), (3, 1, root), (4, 2, root + 7), (6, 2, root + 12) };
                foreach (var (st, len, pitch) in line)
                    s.Note(at + st * eighth, len * eighth - sixteenth, Synth.Hz(pitch), Wave.Soft, 0.3f, attack: 0.006f, decay: 0.15f, sustain: 0.6f, release: 0.06f, brightnessDecay: 10f);
            }

            // Arpeggio sparkle in the menus.
            if (!song.Driving)
            {
                for (int e = 0; e < 8; e++)
                {
                    // Runs through the chord and moves up an octave halfway: { 0, 4, 7 } gives 0,
                    // 4, 7, 0, 16, 19, 12, 16.
                    int n = chord[e % chord.Length] + (e >= 4 ? 12 : 0);
                    s.Note(at + e * eighth, sixteenth, Synth.Hz(song.KeyRoot + 12 + n), Wave.Bell, 0.045f, attack: 0.003f, decay: 0.12f, sustain: 0.25f, release: 0.12f);
                }
            }

            // Drums.
            for (int q = 0; q < 4; q++)
            {
                int t = at + q * beat;
                if (song.Driving || q % 2 == 0) s.Kick(t, song.Driving ? 0.55f : 0.45f);
                if (q % 2 == 1) s.Snare(t, song.Driving ? 0.3f : 0.22f);
            }
            int hats = song.Driving ? 16 : 8;
            int hatStep = song.Driving ? sixteenth : eighth;
            for (int h = 0; h < hats; h++)
            {
                float accent = song.Driving ? (h % 4 == 2 ? 0.16f : 0.08f) : (h % 2 == 1 ? 0.12f : 0.06f);
                // In the driving song the hats on sixteenths 6 and 14 ring longer, like an opened
                // hi-hat.
                s.Hat(at + h * hatStep, accent, h % 8 == 6 && song.Driving ? 0.12f : 0.05f);
            }

            // Melody: chord tones on the strong eighths, steps of the scale between them.
            var rhythm = Rhythms[song.MelodyRhythms[b] % Rhythms.Length];
            for (int k = 0; k < rhythm.Length; k++)
            {
                var (st, len) = rhythm[k];
                bool strong = st % 2 == 0;
                int target = melodyPitch + rng.Next(-3, 5);
                // A weak note aims two semitones up or down from the last pitch, then snaps to the
                // scale: in C major, 76 + 2 = 78 ties between 77 and 79 and becomes 77.
                melodyPitch = strong
                    ? Nearest(ChordTones(song.KeyRoot, chord), target)
                    : Nearest(ScaleTones(song.KeyRoot, song.Scale), melodyPitch + (rng.Next(2) == 0 ? -2 : 2));
                // Keeps the tune within 19 semitones. A whole octave shift preserves the note's
                // place in the chord or scale, and one shift is enough since a single move
                // overshoots by far less than 12.
                int lo = song.KeyRoot + 7, hi = song.KeyRoot + 26;
                if (melodyPitch < lo) melodyPitch += 12;
                if (melodyPitch > hi) melodyPitch -= 12;
                int hold = len * eighth - sixteenth / 2;
                var wave = song.Driving ? Wave.Saw : Wave.Square;
                float amp = song.Driving ? 0.1f : 0.11f;
                s.Note(at + st * eighth, hold, Synth.Hz(melodyPitch), wave, amp, attack: 0.012f, decay: 0.2f, sustain: 0.6f, release: 0.12f,
                    vibrato: len >= 2 ? 0.005f : 0f, brightnessDecay: 6f);
            }
        }
        // Must come after the last note, as it scales by the loudest sample; the amplitudes above
        // therefore matter only relative to each other.
        return s.Finish(0.8f);
    }

    /// <summary>
    /// Folds chord notes into one octave before repeating them, so 14 becomes 2 and every octave
    /// offers the full chord.
    /// </summary>
    private static IEnumerable<int> ChordTones(int key, int[] chord)
    {
        for (int o = -12; o <= 36; o += 12)
            foreach (var n in chord) yield return key + n % 12 + o;
    }

    private static IEnumerable<int> ScaleTones(int key, int[] scale)
    {
        for (int o = -12; o <= 36; o += 12)
            foreach (var n in scale) yield return key + n + o;
    }

    /// <summary>
    /// On a tie the tone listed first wins, which for the ascending scale is the lower one. With no
    /// tones the target itself comes back.
    /// </summary>
    private static int Nearest(IEnumerable<int> tones, int target)
    {
        int best = target, dist = int.MaxValue;
        foreach (var t in tones)
        {
            int d = Math.Abs(t - target);
            if (d < dist) { dist = d; best = t; }
        }
        return best;
    }
}
