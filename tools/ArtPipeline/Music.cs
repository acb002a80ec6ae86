/*
 * Builds two looping stereo tunes, 12 and 8 seconds long, by adding synthesised notes into a
 * Track. Each method turns beats into seconds, lays down chords, bass and percussion bar by bar,
 * then adds a tune from a table of Melody rows. Voice supplies the signal functions and Rng the
 * repeatable noise. Finish has to come after the last note, because it saturates and scales the
 * whole mix.
 */
using static Roomlight.ArtPipeline.Voice;

namespace Roomlight.ArtPipeline;

/// <summary>Two short stereo loops. Times are in beats; everything past the last bar wraps to the start.</summary>
internal static class Music
{
    /// <summary>
    /// Beat counts from the start of the loop, not of the bar; both numbers are multiplied by the
    /// beat length, so the tune follows a tempo change.
    /// </summary>
    private readonly record struct Melody(double Beat, double Beats, string Note);

    /// <summary>Calm home theme: 80 bpm, four bars of Cmaj7 – Am7 – Fmaj7 – G6, pad, arpeggio, bass and a shaker.</summary>
    public static Track Home()
    {
        // One beat is 60 / 80 = 0.75 s, so a bar is 3 s and the whole loop 12 s.
        const double bpm = 80, beat = 60 / bpm;
        const int bars = 4;
        var t = new Track(bars * 4 * beat, stereo: true, loop: true);
        string[][] chords = [["C4", "E4", "G4", "B4"], ["A3", "C4", "E4", "G4"], ["F3", "A3", "C4", "E4"], ["G3", "B3", "D4", "E4"]];
        string[] roots = ["C3", "A2", "F2", "G2"];
        // Indices into the bar's chord, one per eighth note; they reach 3, so each chord above
        // needs four notes.
        int[] arp = [0, 1, 2, 3, 2, 1, 2, 1];
        var shaker = new Rng(31);

        for (var bar = 0; bar < bars; bar++)
        {
            var at = bar * 4 * beat;
            foreach (var n in chords[bar])
            {
                // The pad holds to 2.7 s and releases over 0.9 s, ending at 3.6 s inside its 4 s
                // window. Its last 0.6 s crosses the next bar's 0.6 s attack, so the chords blend.
                // The copies, 5 cents flat on the left and 5 sharp on the right, give width.
                t.Play(at, 4 * beat + 1, Pad(Note(n), 4 * beat - 0.3, -5), 0.045, -0.45);
                t.Play(at, 4 * beat + 1, Pad(Note(n), 4 * beat - 0.3, 5), 0.045, 0.45);
            }
            for (var i = 0; i < 8; i++)
            {
                var f = Note(chords[bar][arp[i]]) * 2;
                t.Play(at + i * beat / 2, 1.6, Bell(f, 1, 0.9, 0.15, 0.45), i % 4 == 0 ? 0.1 : 0.07, i % 2 == 0 ? -0.3 : 0.3);
            }
            t.Play(at, 3 * beat, Bass(Note(roots[bar]), 0.9), 0.32);
            t.Play(at + 2 * beat, 3 * beat, Bass(Note(roots[bar]), 0.8), 0.24);
            t.Play(at, 0.5, Drop(110, 48, 0.03, 0.16), 0.3);
            // Offbeats are twice as loud. All hits draw from one generator, so adding or removing
            // one changes the noise of those after it.
            for (var i = 0; i < 8; i++)
                t.Noise(at + i * beat / 2, 0.08, 5000, 13000, x => Pluck(x, 0.004, 0.018), i % 2 == 1 ? 0.08 : 0.04, 0.35, shaker);
        }

        Melody[] tune =
        [
            new(0, 1.5, "E5"), new(1.5, 0.5, "D5"), new(2, 1, "C5"), new(3, 1, "G4"),
            new(4, 1.5, "A4"), new(5.5, 0.5, "C5"), new(6, 2, "E5"),
            new(8, 1.5, "F5"), new(9.5, 0.5, "E5"), new(10, 1, "C5"), new(11, 1, "A4"),
            new(12, 1.5, "B4"), new(13.5, 0.5, "D5"), new(14, 2, "G4"),
        ];
        // Longer notes also ring longer: 0.5 beats decays over 0.475 s, 2 beats over 0.85 s. The
        // last note starts at 10.5 s with a 2.7 s window, so 1.2 s of it wraps to the start.
        foreach (var m in tune)
            t.Play(m.Beat * beat, m.Beats * beat + 1.2, Bell(Note(m.Note), 2, 0.7, 0.3, 0.35 + 0.25 * m.Beats), 0.16, 0.1);

        t.Finish(0.8);
        return t;
    }

    /// <summary>Light level theme: 120 bpm, four bars of F – G – Em – Am, bouncing bass, offbeat chords, mallet tune, light drums.</summary>
    public static Track Level()
    {
        const double bpm = 120, beat = 60 / bpm;
        const int bars = 4;
        var t = new Track(bars * 4 * beat, stereo: true, loop: true);
        string[][] chords = [["F4", "A4", "C5"], ["G4", "B4", "D5"], ["E4", "G4", "B4"], ["A4", "C5", "E5"]];
        string[][] bass = [["F2", "C3", "F3"], ["G2", "D3", "G3"], ["E2", "B2", "E3"], ["A2", "E3", "A3"]];
        // Eighth-note bass figure: indices into root, fifth, octave; -1 rests.
        int[] figure = [0, -1, 1, 0, 0, 2, 1, 0];
        // Separate generators keep a change to the hats from altering the claps' noise.
        var hats = new Rng(41);
        var claps = new Rng(42);

        for (var bar = 0; bar < bars; bar++)
        {
            var at = bar * 4 * beat;
            for (var i = 0; i < 8; i++)
            {
                var e = at + i * beat / 2;
                // A rest is -1 and must be skipped here, since it would index outside the bar's
                // three bass notes.
                if (figure[i] >= 0) t.Play(e, 0.4, Bass(Note(bass[bar][figure[i]]), 0.14), 0.34);
                if (i % 2 == 1)
                    foreach (var n in chords[bar])
                        t.Play(e, 0.5, Bell(Note(n), 1, 1.1, 0.05, 0.12), 0.06, -0.35);
                t.Noise(e, 0.05, 7000, 15000, x => Pluck(x, 0.001, 0.012), i % 2 == 1 ? 0.09 : 0.05, 0.4, hats);
            }
            t.Play(at, 0.4, Drop(130, 50, 0.025, 0.12), 0.55);
            t.Play(at + 2 * beat, 0.4, Drop(130, 50, 0.025, 0.12), 0.5);
            t.Noise(at + beat, 0.2, 700, 5000, x => Pluck(x, 0.002, 0.045), 0.3, -0.1, claps);
            t.Noise(at + 3 * beat, 0.2, 700, 5000, x => Pluck(x, 0.002, 0.045), 0.3, -0.1, claps);
        }

        Melody[] tune =
        [
            new(0, 0.5, "A5"), new(0.5, 0.5, "C6"), new(1, 1, "F6"), new(2, 0.5, "E6"), new(2.5, 0.5, "C6"), new(3, 1, "A5"),
            new(4, 0.5, "B5"), new(4.5, 0.5, "D6"), new(5, 1, "G6"), new(6, 0.5, "F6"), new(6.5, 0.5, "D6"), new(7, 1, "B5"),
            new(8, 0.5, "G5"), new(8.5, 0.5, "B5"), new(9, 1, "E6"), new(10, 0.5, "D6"), new(10.5, 0.5, "B5"), new(11, 0.5, "G5"), new(11.5, 0.5, "B5"),
            new(12, 0.5, "C6"), new(12.5, 0.5, "E6"), new(13, 1.5, "A6"), new(14.5, 0.5, "G6"), new(15, 1, "E6"),
        ];
        foreach (var m in tune)
        {
            // The mallet sounds an octave below the written note, with a quiet bell at the written
            // pitch on top.
            t.Play(m.Beat * beat, 0.9, Mallet(Note(m.Note) / 2, 0.18 + 0.1 * m.Beats), 0.22, 0.15);
            t.Play(m.Beat * beat, 0.9, Bell(Note(m.Note), 1, 0.5, 0.05, 0.12), 0.05, 0.3);
        }

        t.Finish(0.8);
        return t;
    }
}
