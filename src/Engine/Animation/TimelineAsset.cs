using System.Text.Json;

namespace Engine;

/// <summary>What a timeline does at its end.</summary>
public enum TimelineWrap
{
    /// <summary>Stops at the end and reports it.</summary>
    None,
    /// <summary>Stays on the last moment, still playing, until stopped.</summary>
    Hold,
    /// <summary>Starts again from 0.</summary>
    Loop,
}

/// <summary>An object shown during some spans of the timeline and hidden outside them.</summary>
public sealed class ActivationTrack(string path, IReadOnlyList<(float Start, float End)> intervals)
{
    public string Path { get; } = path;
    /// <summary>Start inclusive, end exclusive; a span that reaches the timeline's end stays shown there.</summary>
    public IReadOnlyList<(float Start, float End)> Intervals { get; } = intervals;
}

/// <summary>A clip played on an object from a start time, by its own wrap mode.</summary>
public sealed class TimelineClipTrack(string path, AnimClip clip, float start)
{
    public string Path { get; } = path;
    public AnimClip Clip { get; } = clip;
    public float Start { get; } = start;
}

/// <summary>A named moment raised through <see cref="TimelinePlayer.Signals"/> when the playhead reaches it.</summary>
public readonly record struct TimelineSignal(float Time, string Name);

/// <summary>A sound played through a source on an object when the playhead reaches its time.</summary>
public sealed class TimelineSoundTrack(string path, SoundClip sound, float time, float volume)
{
    public string Path { get; } = path;
    public SoundClip Sound { get; } = sound;
    public float Time { get; } = time;
    public float Volume { get; } = volume;
}

/// <summary>Tracks of activation, clips, signals and sounds over a duration ("timeline" files).</summary>
public sealed class TimelineAsset
{
    internal TimelineAsset(string key, string file, float duration, TimelineWrap wrap, IReadOnlyList<ActivationTrack> activation,
        IReadOnlyList<TimelineClipTrack> clips, IReadOnlyList<TimelineSignal> signals, IReadOnlyList<TimelineSoundTrack> sounds)
    {
        Key = key;
        File = file;
        Duration = duration;
        Wrap = wrap;
        Activation = activation;
        Clips = clips;
        Signals = signals;
        Sounds = sounds;
    }

    public string Key { get; }
    public string File { get; }
    public float Duration { get; }
    public TimelineWrap Wrap { get; }
    public IReadOnlyList<ActivationTrack> Activation { get; }
    public IReadOnlyList<TimelineClipTrack> Clips { get; }
    /// <summary>In time order.</summary>
    public IReadOnlyList<TimelineSignal> Signals { get; }
    public IReadOnlyList<TimelineSoundTrack> Sounds { get; }

    public override string ToString() => $"{Key} (TimelineAsset)";
}

/// <summary>
/// The "timeline" file:
/// <code>
/// { "$kind": "timeline", "duration": 4, "wrap": "None",
///   "activation": [ { "path": "Gate/Glow", "intervals": [[0.5, 1.5], [2, 4]] } ],
///   "clips": [ { "path": "Gate", "clip": "anim/gate_open", "start": 0.5 } ],
///   "signals": [ { "time": 2, "name": "Shake" } ],
///   "sounds": [ { "path": "Gate", "sound": "sounds/creak", "time": 0.5, "volume": 0.8 } ] }
/// </code>
/// Paths go from the object that plays the timeline. "duration" defaults to the latest end of any track,
/// "wrap" to None, a clip's "start" to 0, a sound's "path" to the player itself and its "volume" to 1.
/// </summary>
internal static class TimelineFormat
{
    public static TimelineAsset Load(AssetLoadContext ctx)
    {
        using var doc = AnimationJson.Parse(ctx, "timeline");
        var j = new AnimationJson(ctx);
        var root = doc.RootElement;
        j.OnlyFields(root, "", "duration", "wrap", "activation", "clips", "signals", "sounds");
        var wrap = TimelineWrap.None;
        j.Enum(root, "wrap", "", ref wrap);
        var latest = 0f;

        var activation = new List<ActivationTrack>();
        foreach (var (a, f) in j.Objects(root, "activation", ""))
        {
            j.OnlyFields(a, f, "path", "intervals");
            var path = j.String(a, "path", f, required: true);
            if (path == null) continue;
            var spans = new List<(float, float)>();
            var ok = true;
            foreach (var (span, sf) in j.List(a, "intervals", f))
            {
                if (span.ValueKind != JsonValueKind.Array || span.GetArrayLength() != 2
                    || span[0].ValueKind != JsonValueKind.Number || span[1].ValueKind != JsonValueKind.Number)
                {
                    j.Error(sf, "expected [start, end] in seconds");
                    ok = false;
                    continue;
                }
                var (s, e) = (span[0].GetSingle(), span[1].GetSingle());
                if (s < 0 || e <= s || !float.IsFinite(e)) { j.Error(sf, $"[{s}, {e}] is not a span: it needs 0 <= start < end"); ok = false; continue; }
                spans.Add((s, e));
                latest = Math.Max(latest, e);
            }
            if (ok) activation.Add(new ActivationTrack(path, spans));
        }

        var clips = new List<TimelineClipTrack>();
        foreach (var (c, f) in j.Objects(root, "clips", ""))
        {
            j.OnlyFields(c, f, "path", "clip", "start");
            var path = j.String(c, "path", f) ?? "";
            var clip = j.AssetField<AnimClip>(c, "clip", f, required: true);
            var start = 0f;
            if (!j.Number(c, "start", f, ref start, 0f) || clip == null) continue;
            clips.Add(new TimelineClipTrack(path, clip, start));
            latest = Math.Max(latest, start + clip.Length);
        }

        var signals = new List<TimelineSignal>();
        foreach (var (s, f) in j.Objects(root, "signals", ""))
        {
            j.OnlyFields(s, f, "time", "name");
            var time = 0f;
            var name = j.String(s, "name", f, required: true);
            if (!s.TryGetProperty("time", out _)) { j.Error(f + ".time", "missing"); continue; }
            if (!j.Number(s, "time", f, ref time, 0f) || name == null) continue;
            signals.Add(new TimelineSignal(time, name));
            latest = Math.Max(latest, time);
        }

        var sounds = new List<TimelineSoundTrack>();
        foreach (var (s, f) in j.Objects(root, "sounds", ""))
        {
            j.OnlyFields(s, f, "path", "sound", "time", "volume");
            var path = j.String(s, "path", f) ?? "";
            var sound = j.AssetField<SoundClip>(s, "sound", f, required: true);
            float time = 0f, volume = 1f;
            if (!j.Number(s, "time", f, ref time, 0f) | !j.Number(s, "volume", f, ref volume, 0f) || sound == null) continue;
            sounds.Add(new TimelineSoundTrack(path, sound, time, Math.Min(volume, 1f)));
            latest = Math.Max(latest, time);
        }

        var duration = latest;
        if (!j.Number(root, "duration", "", ref duration, 0f)) duration = latest;
        // Stable sorts: moments at the same time keep the file's order.
        return new TimelineAsset(ctx.Key, ctx.Entry.File, duration, wrap, activation, clips,
            signals.OrderBy(s => s.Time).ToList(), sounds.OrderBy(s => s.Time).ToList());
    }
}
