/*
 * Builds the game's sound effects, murmured voices and music, and writes each as a WAV file with
 * an entry in a manifest. Run goes through a table of names and builder functions, taking one
 * track at a time from synthesis to disk. A builder creates a Track, mixes Voice tones and
 * filtered noise into it, and calls Finish last, which sets the peak level and fades the end of a
 * one-shot. Random detail comes from fixed seeds, so the order of draws decides the output.
 */
using static Roomlight.ArtPipeline.Voice;

namespace Roomlight.ArtPipeline;

/// <summary>
/// Synthesises the sound set into content/sound/*.wav (44.1 kHz, 16-bit; effects mono, music stereo) and writes
/// content/sound/sound-manifest.json.
/// </summary>
internal static class SoundBuild
{
    public static void Run(string content)
    {
        var dir = Path.Combine(content, "sound");
        Directory.CreateDirectory(dir);
        // Clearing the folder first means a sound renamed or dropped from the table leaves no
        // stale file behind.
        foreach (var old in Directory.GetFiles(dir, "*.wav")) File.Delete(old);

        // Each name becomes both file name and manifest key, so names must be unique or a later
        // track would overwrite an earlier one. The builders are only called in the loop below.
        var sounds = new (string Name, Func<Track> Make)[]
        {
            ("tap", Tap), ("button", Button), ("pickup", Pickup), ("success", Success), ("failure", Failure),
            ("reward_coins", RewardCoins), ("door_open", DoorOpen), ("footstep", Footstep), ("hint", Hint),
            ("chest_open", ChestOpen),
            ("music_home", Music.Home), ("music_level", Music.Level),
            ("voice_caretaker_hello", () => Murmur(150, [1.0, 1.12, 0.94, 1.2], 0.13)),
            ("voice_caretaker_thanks", () => Murmur(150, [1.2, 1.06, 0.9], 0.16)),
            ("voice_baker_hello", () => Murmur(260, [1.0, 1.25, 1.1, 1.35, 1.2], 0.1)),
            ("voice_baker_thanks", () => Murmur(260, [1.3, 1.15, 1.0], 0.13)),
            ("voice_painter_hello", () => Murmur(200, [0.95, 1.05, 1.25], 0.15)),
            ("voice_painter_thanks", () => Murmur(200, [1.25, 1.1, 1.15, 0.95], 0.12)),
        };
        var manifest = new Manifest();
        long total = 0;
        foreach (var (name, make) in sounds)
        {
            var track = make();
            var path = Path.Combine(dir, name + ".wav");
            track.WriteWav(path);
            // WriteWav has closed the file by the time it returns, so this length is complete,
            // header included.
            total += new FileInfo(path).Length;
            // The key uses a forward slash on every platform, unlike the disk path above.
            var key = $"sound/{name}.wav";
            manifest.Add(key, ("kind", "sound"), ("file", key), ("length", track.Seconds), ("loop", track.Loop),
                ("channels", track.Stereo ? 2 : 1));
        }
        manifest.Write(Path.Combine(dir, "sound-manifest.json"),
            "by tools/ArtPipeline (dotnet run --project tools/ArtPipeline -- sounds); length is in seconds");
        Console.WriteLine($"sounds: {sounds.Length} files, {total / 1024} KiB, written to {dir}");
    }

    /// <summary>A character's murmur: one voiced syllable per step of the pitch contour, as a home neighbour greets or thanks.</summary>
    private static Track Murmur(double pitch, double[] contour, double syllable)
    {
        // The last syllable's window ends 0.12 s after its step, so 0.2 s of extra room holds it:
        // four steps of 0.13 s give a 0.72 s track.
        var t = new Track(contour.Length * syllable + 0.2, false, false);
        for (var i = 0; i < contour.Length; i++)
        {
            var f = pitch * contour[i];
            // Each syllable leans towards the next one's pitch; the last has none to follow and
            // leans 8% down instead.
            var glide = i + 1 < contour.Length ? pitch * contour[i + 1] : f * 0.92;
            t.Play(i * syllable, syllable + 0.12, x =>
            {
                // Only 30% of the gap is covered: from 150 towards 168, g runs from 150 to 155.4,
                // then the clamp holds it there.
                var g = f + (glide - f) * Math.Min(1, x / syllable) * 0.3;
                var ph = 2 * Math.PI * g * x;
                // The envelope reaches zero at 1.05 times the syllable, so neighbours overlap
                // slightly and the murmur stays connected.
                return (Math.Sin(ph) + 0.55 * Math.Sin(2 * ph) + 0.3 * Math.Sin(3 * ph) + 0.12 * Math.Sin(5 * ph))
                    * Swell(x, 0.025, syllable * 0.55, syllable * 0.5);
            }, 0.45);
        }
        t.Finish(0.7);
        return t;
    }

    /// <summary>A soft, short pop for touching the world.</summary>
    private static Track Tap()
    {
        var t = new Track(0.1, false, false);
        t.Play(0, 0.1, Drop(1250, 700, 0.012, 0.018), 0.8);
        // A 10 ms burst of noise gives the pop its contact click. Its own seed keeps it
        // independent of the other sounds.
        t.Noise(0, 0.01, 2000, 9000, x => Pluck(x, 0.0005, 0.002), 0.25, 0, new Rng(1));
        t.Finish(0.7);
        return t;
    }

    /// <summary>A rounder, two-layer click for buttons.</summary>
    private static Track Button()
    {
        var t = new Track(0.16, false, false);
        t.Play(0, 0.16, Bell(Note("E5"), 2, 1.2, 0.02, 0.035), 0.6);
        t.Play(0, 0.16, Drop(500, 330, 0.01, 0.04), 0.5);
        t.Noise(0, 0.006, 3000, 12000, x => Pluck(x, 0.0003, 0.0015), 0.2, 0, new Rng(2));
        t.Finish(0.7);
        return t;
    }

    /// <summary>Two rising notes: something went into the bag.</summary>
    private static Track Pickup()
    {
        var t = new Track(0.5, false, false);
        t.Play(0, 0.5, Bell(Note("A5"), 1, 1.4, 0.05, 0.09), 0.6);
        // Start and length add up to the track's 0.5 s; a one-shot drops anything past its end.
        t.Play(0.07, 0.43, Bell(Note("E6"), 1, 1.4, 0.05, 0.12), 0.6);
        t.Play(0.07, 0.43, Bell(Note("E7"), 3.5, 0.6, 0.02, 0.05), 0.12);
        t.Finish(0.75);
        return t;
    }

    /// <summary>A bright rising major arpeggio that lands on a held chord.</summary>
    private static Track Success()
    {
        var t = new Track(1.3, false, false);
        string[] notes = ["C5", "E5", "G5", "C6"];
        // Notes enter 90 ms apart, and each window shrinks by its delay so that all end at 1.3 s.
        // The last decays more slowly and carries the held chord.
        for (var i = 0; i < notes.Length; i++)
            t.Play(i * 0.09, 1.3 - i * 0.09, Bell(Note(notes[i]), 1, 1.6, 0.08, i == 3 ? 0.45 : 0.3), 0.5);
        // These join at 0.27 s, together with the arpeggio's fourth note.
        foreach (var n in new[] { "E6", "G6" })
            t.Play(0.27, 1.0, Bell(Note(n), 1, 0.8, 0.1, 0.4), 0.22);
        // a little sparkle on top
        t.Play(0.3, 0.6, Bell(Note("C8"), 1.41, 1.0, 0.03, 0.08), 0.08);
        t.Play(0.4, 0.6, Bell(Note("G7"), 1.41, 1.0, 0.03, 0.08), 0.06);
        t.Finish(0.8);
        return t;
    }

    /// <summary>Two soft falling notes: not quite.</summary>
    private static Track Failure()
    {
        var t = new Track(0.75, false, false);
        // Hollow alone would still be at about 9% when its window stops at 0.3 s, and that step
        // would click in mid-track, where Finish's fade does not reach. Swell brings it to zero at
        // 0.26 s.
        t.Play(0, 0.3, x => Hollow(Note("G4"), 0.05, 0.12)(x) * Swell(x, 0.01, 0.18, 0.08), 0.55);
        t.Play(0.2, 0.55, Hollow(Note("Eb4"), 0.12, 0.22), 0.55);
        t.Play(0.2, 0.55, Bass(Note("Eb3"), 0.2), 0.25);
        t.Finish(0.7);
        return t;
    }

    /// <summary>A shower of small metallic pings, then a bright landing.</summary>
    private static Track RewardCoins()
    {
        var t = new Track(1.2, false, false);
        var rng = new Rng(7);
        string[] notes = ["B6", "E7", "G#6", "E7", "B6", "G#7", "E7"];
        // Start times in seconds, paired by index with the notes above, so both arrays must keep
        // the same length.
        double[] at = [0, 0.07, 0.13, 0.2, 0.28, 0.36, 0.46];
        for (var i = 0; i < at.Length; i++)
        {
            // Detunes each ping by up to 0.4% either way. The pitch draw comes before the loudness
            // draw below; swapping them would change the sound.
            var f = Note(notes[i]) * (1 + 0.004 * rng.NextSigned());
            t.Play(at[i], 1.2 - at[i], Bell(f, 2.76, 0.9, 0.012, 0.07), 0.35 + 0.1 * rng.Next01());
            t.Play(at[i], 1.2 - at[i], Bell(f * 1.5, 1, 0.3, 0.02, 0.04), 0.15);
        }
        t.Play(0.55, 0.65, Bell(Note("E6"), 1, 1.2, 0.1, 0.3), 0.35);
        t.Play(0.55, 0.65, Bell(Note("B6"), 1, 1.0, 0.1, 0.3), 0.25);
        t.Finish(0.75);
        return t;
    }

    /// <summary>A wooden creak (stick-slip clicks at a wandering rate) and a soft knock as the door swings home.</summary>
    /// <summary>A lid's short creak, a thump as it lands, then a rising shimmer over what lies inside.</summary>
    private static Track ChestOpen()
    {
        var t = new Track(1.6, false, false);
        var rng = new Rng(23);
        var time = 0.02;
        while (time < 0.32)
        {
            var u = time / 0.32;
            // The rate stays at 100 clicks a second or more, because the sine is not negative
            // while u is between 0 and 1. Time therefore moves on by at most 10 ms a pass and the
            // loop ends.
            var rate = 110 + 70 * Math.Sin(Math.PI * u) + 10 * rng.NextSigned();
            var body = 480 + 260 * u;
            t.Play(time, 0.02, x => Math.Sin(2 * Math.PI * body * x) * Math.Exp(-x / 0.004), 0.28 * Math.Sin(Math.PI * u));
            time += 1 / rate;
        }
        // The last click starts before 0.32 s and lasts 0.02 s, so the creak is over when the
        // thump lands.
        t.Play(0.34, 0.25, Drop(180, 90, 0.01, 0.08), 0.6);
        string[] notes = ["G5", "B5", "D6", "G6", "B6", "D7"];
        // The sixth note starts at 0.82 s with a 0.78 s window, ending exactly with the track.
        for (var i = 0; i < notes.Length; i++)
            t.Play(0.42 + i * 0.08, 1.18 - i * 0.08, Bell(Note(notes[i]), 1, 1.3, 0.03, i == notes.Length - 1 ? 0.5 : 0.25), 0.32);
        t.Finish(0.75);
        return t;
    }

    /// <summary>
    /// Short decaying clicks, spaced by a varying rate, merge into a creak up to 0.72 s; a low drop
    /// and a noise burst then make the knock.
    /// </summary>
    private static Track DoorOpen()
    {
        var t = new Track(1.1, false, false);
        var rng = new Rng(11);
        var time = 0.04;
        while (time < 0.72)
        {
            var u = time / 0.72;
            // The creak's pitch wanders up then down, with a little jitter between slips.
            var rate = 70 + 90 * Math.Sin(Math.PI * u) + 25 * Math.Sin(u * 17) + 8 * rng.NextSigned();
            // The clamp is reached at u = 0.91, about 0.65 s, where the sine falls to zero, so the
            // creak fades out before its loop ends.
            var loud = Math.Sin(Math.PI * Math.Min(1, u * 1.1)) * (0.7 + 0.3 * rng.Next01());
            var body = 620 + 200 * u;
            t.Play(time, 0.02, x => Math.Sin(2 * Math.PI * body * x) * Math.Exp(-x / 0.004) +
                                     0.5 * Math.Sin(2 * Math.PI * body * 2.3 * x) * Math.Exp(-x / 0.002), 0.35 * loud);
            time += 1 / rate;
        }
        t.Play(0.78, 0.3, Drop(140, 70, 0.03, 0.07), 0.6);
        // A separate generator keeps the knock's noise the same however many draws the creak used.
        t.Noise(0.78, 0.1, 80, 900, x => Pluck(x, 0.001, 0.02), 0.5, 0, new Rng(12));
        t.Finish(0.75);
        return t;
    }

    /// <summary>A soft step on a wooden floor: a low thump and a short brush of filtered noise.</summary>
    private static Track Footstep()
    {
        var t = new Track(0.18, false, false);
        t.Play(0, 0.18, Drop(150, 70, 0.015, 0.035), 0.7);
        t.Noise(0, 0.12, 200, 2500, x => Pluck(x, 0.002, 0.025), 0.6, 0, new Rng(21));
        // The lowest peak of the set, which keeps steps quieter than the other sounds.
        t.Finish(0.55);
        return t;
    }

    /// <summary>A glassy two-note chime pointing at something.</summary>
    private static Track Hint()
    {
        var t = new Track(1.5, false, false);
        t.Play(0, 1.5, Bell(Note("G5"), 1.4, 1.1, 0.15, 0.45), 0.5);
        // This note is still at about 7% when the track ends, so it relies on Finish's 5 ms fade
        // to close without a click.
        t.Play(0.16, 1.34, Bell(Note("D6"), 1.4, 1.1, 0.15, 0.5), 0.5);
        t.Play(0.16, 1.34, Bell(Note("D7"), 1, 0.4, 0.1, 0.25), 0.1);
        t.Finish(0.7);
        return t;
    }
}
