using System.Text.Json;

namespace Engine;

/// <summary>One state of a layer: a clip played at a speed, looping or once.</summary>
public sealed class AnimState(string name, AnimClip? clip, float speed, bool loop)
{
    public string Name { get; } = name;
    /// <summary>Null for an empty state that writes nothing.</summary>
    public AnimClip? Clip { get; } = clip;
    public float Speed { get; } = speed;
    public bool Loop { get; } = loop;
    public override string ToString() => $"{Name} (AnimState)";
}

/// <summary>Goes to <see cref="To"/> when <see cref="Trigger"/> is set while in <see cref="From"/> (null: any state).</summary>
public sealed class AnimTransition(string? from, string trigger, string to)
{
    public string? From { get; } = from;
    public string Trigger { get; } = trigger;
    public string To { get; } = to;
}

public sealed class AnimLayer(string name, IReadOnlyList<AnimState> states, string? defaultState, IReadOnlyList<AnimTransition> transitions)
{
    public string Name { get; } = name;
    public IReadOnlyList<AnimState> States { get; } = states;
    /// <summary>Entered when the machine is enabled; null for a layer with no states.</summary>
    public string? DefaultState { get; } = defaultState;
    public IReadOnlyList<AnimTransition> Transitions { get; } = transitions;

    public AnimState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>The layers, states and trigger transitions an <see cref="AnimStateMachine"/> runs ("controller" files).</summary>
public sealed class AnimController
{
    internal AnimController(string key, string file, IReadOnlyList<AnimLayer> layers)
    {
        Key = key;
        File = file;
        Layers = layers;
        var clips = new List<AnimClip>();
        foreach (var l in layers)
            foreach (var s in l.States)
                if (s.Clip != null && !clips.Contains(s.Clip)) clips.Add(s.Clip);
        Clips = clips;
    }

    public string Key { get; }
    public string File { get; }
    public IReadOnlyList<AnimLayer> Layers { get; }
    /// <summary>Every clip its states use, in the order the file lists them, each once.</summary>
    public IReadOnlyList<AnimClip> Clips { get; }

    public override string ToString() => $"{Key} (AnimController)";
}

/// <summary>
/// The "controller" file:
/// <code>
/// { "$kind": "controller",
///   "layers": [ { "name": "Base", "default": "Idle",
///     "states": [ { "name": "Idle", "clip": "anim/lamp_idle", "loop": true },
///                 { "name": "Click", "clip": "anim/lamp_click", "speed": 1.5 } ],
///     "transitions": [ { "from": "Idle", "trigger": "Click", "to": "Click" },
///                      { "from": "*", "trigger": "Reset", "to": "Idle" } ] } ] }
/// </code>
/// "clip" is a clip key (a state may have none); "speed" defaults to 1; "loop" defaults to whether the clip
/// wraps round (Loop or PingPong); "default" to the first state; a missing "from", or "*", means any state.
/// </summary>
internal static class ControllerFormat
{
    public static AnimController Load(AssetLoadContext ctx)
    {
        using var doc = AnimationJson.Parse(ctx, "controller");
        var j = new AnimationJson(ctx);
        var root = doc.RootElement;
        j.OnlyFields(root, "", "layers");
        var layers = new List<AnimLayer>();
        foreach (var (l, field) in j.Objects(root, "layers", "")) layers.Add(ReadLayer(j, l, field, layers.Count));
        return new AnimController(ctx.Key, ctx.Entry.File, layers);
    }

    private static AnimLayer ReadLayer(AnimationJson j, JsonElement l, string field, int index)
    {
        j.OnlyFields(l, field, "name", "default", "states", "transitions");
        var name = j.String(l, "name", field) ?? $"Layer {index}";
        var states = new List<AnimState>();
        foreach (var (s, sf) in j.Objects(l, "states", field))
        {
            j.OnlyFields(s, sf, "name", "clip", "speed", "loop");
            var sn = j.String(s, "name", sf, required: true);
            if (sn == null) continue;
            var dup = false;
            foreach (var x in states) dup |= x.Name == sn;
            if (dup) { j.Error(sf + ".name", $"duplicate state \"{sn}\""); continue; }
            var clip = j.AssetField<AnimClip>(s, "clip", sf);
            var speed = 1f;
            j.Number(s, "speed", sf, ref speed);
            var loop = clip != null && clip.Wrap is ClipWrap.Loop or ClipWrap.PingPong;
            j.Bool(s, "loop", sf, ref loop);
            states.Add(new AnimState(sn, clip, speed, loop));
        }
        bool Known(string n)
        {
            foreach (var x in states) if (x.Name == n) return true;
            return false;
        }
        var def = j.String(l, "default", field);
        if (def != null && !Known(def))
        {
            j.Error(field + ".default", $"no state \"{def}\" in layer \"{name}\"");
            def = null;
        }
        def ??= states.Count > 0 ? states[0].Name : null;

        var transitions = new List<AnimTransition>();
        foreach (var (t, tf) in j.Objects(l, "transitions", field))
        {
            j.OnlyFields(t, tf, "from", "trigger", "to");
            var from = j.String(t, "from", tf);
            var trigger = j.String(t, "trigger", tf, required: true);
            var to = j.String(t, "to", tf, required: true);
            if (trigger == null || to == null) continue;
            if (from == "*") from = null;
            if (from != null && !Known(from)) { j.Error(tf + ".from", $"no state \"{from}\" in layer \"{name}\""); continue; }
            if (!Known(to)) { j.Error(tf + ".to", $"no state \"{to}\" in layer \"{name}\""); continue; }
            transitions.Add(new AnimTransition(from, trigger, to));
        }
        return new AnimLayer(name, states, def, transitions);
    }
}
