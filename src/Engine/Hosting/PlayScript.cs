using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// A scripted player: taps, drags and waits read from a small text file, fed to a pointer one frame at a time, so
/// the window and the headless host can play the same route. One command per line, '#' starts a comment:
/// <code>
/// wait 1.5                  seconds of game time (a slow frame counts as the game counts it)
/// until Panel/Ok [30]       an active object at that path (first name matched anywhere), within the timeout
/// gone Panel/Ok [30]        no active object at that path any more
/// tap Panel/Ok              press and release on the object's rect or collider
/// press Keys/Key4           press on the object and keep holding (a held piano key, a stone pressed down)
/// release Keys/Key4         let go over the object; the release goes to what the press found
/// drag Bar/Cell0 Room/Door [frames]
/// follow Room/Car [1.5]     the held pointer glides onto a moving object and stays on it for that many seconds
/// seed 10                   chance draws (the engine's Rng) start again from this seed, so a route replays alike
/// tapat 1.5 -2              a world point under the main camera
/// shot name                 asks the host for a picture of this frame
/// </code>
/// A path that names nothing, or a wait that runs out, logs an error naming the line and stops the script. The
/// shared <see cref="Rng"/> is seeded from the script's name as it starts.
/// </summary>
public sealed class PlayScript
{
    private readonly record struct Command(int Line, string Verb, string[] Args);

    private readonly List<Command> _commands = new();
    private readonly string _name;
    private int _next;
    private double _waitUntil = -1;
    private int _phase;
    private Vector2 _from, _to;
    private int _dragFrames, _dragStep;
    private const int FollowGlideFrames = 12;

    /// <summary>Called with the name of a <c>shot</c> command; the desktop saves the frame under that name.</summary>
    public Action<string>? Shot;

    public bool Done => _next >= _commands.Count;
    public bool Failed { get; private set; }

    private PlayScript(string name) => _name = name;

    private bool _seeded;

    // FNV-1a over the name: string.GetHashCode changes from run to run.
    private static int Seed(string name)
    {
        var h = 2166136261u;
        foreach (var ch in name) h = (h ^ ch) * 16777619u;
        return (int)h;
    }

    public static PlayScript Parse(string text, string name)
    {
        var script = new PlayScript(name);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            script._commands.Add(new Command(i + 1, parts[0].ToLowerInvariant(), parts[1..]));
        }
        return script;
    }

    public static PlayScript Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Runs before each frame: moves the pointer for this frame, or waits.</summary>
    public void Step(ScriptedPointer pointer)
    {
        if (!_seeded)
        {
            // A scripted run meets the same chances each time it is played, so a route can count on them.
            _seeded = true;
            Rng.Seed(Seed(_name));
        }
        while (!Done && !Failed)
        {
            var c = _commands[_next];
            if (!Run(c, pointer)) return;
            _next++;
            _phase = 0;
            _waitUntil = -1;
        }
    }

    // True when the command is over and the next may start in this same frame.
    private bool Run(Command c, ScriptedPointer pointer)
    {
        switch (c.Verb)
        {
            case "wait":
                // Game time: the animations waited for run on it, and a slow machine's long frames are cut short.
                if (_waitUntil < 0) _waitUntil = Time.NowPrecise + Number(c, 0, 0);
                return Time.NowPrecise >= _waitUntil;
            case "until":
            case "gone":
            {
                if (_waitUntil < 0) _waitUntil = Time.RealSinceStartPrecise + Number(c, 1, 30);
                if (c.Args.Length == 0) return Fail(c, "needs an object path");
                var found = FindActive(c.Args[0]) != null;
                if (found == (c.Verb == "until")) return true;
                if (Time.RealSinceStartPrecise < _waitUntil) return false;
                return Fail(c, c.Verb == "until" ? $"\"{c.Args[0]}\" did not show up in time" : $"\"{c.Args[0]}\" is still shown");
            }
            case "tap":
            case "tapat":
                if (_phase == 0)
                {
                    if (!Target(c, 0, out var at)) return false;
                    pointer.Position = at;
                    pointer.Held = true;
                    _phase = 1;
                    return false;
                }
                pointer.Held = false;
                // The release must be seen on its own frame before anything else presses.
                if (_phase++ < 2) return false;
                return true;
            case "press":
            case "release":
                if (_phase == 0)
                {
                    if (!Target(c, 0, out var at)) return false;
                    pointer.Position = at;
                    pointer.Held = c.Verb == "press";
                    _phase = 1;
                    return false;
                }
                // Seen on its own frame, like a tap's two halves.
                return true;
            case "drag":
                if (_phase == 0)
                {
                    if (!Target(c, 0, out _from) || !Target(c, 1, out _to)) return false;
                    _dragFrames = Math.Max(1, (int)Number(c, 2, 12));
                    _dragStep = 0;
                    pointer.Position = _from;
                    pointer.Held = true;
                    _phase = 1;
                    return false;
                }
                if (_phase == 1)
                {
                    _dragStep++;
                    pointer.Position = Vector2.Lerp(_from, _to, _dragStep / (float)_dragFrames);
                    if (_dragStep >= _dragFrames) _phase = 2;
                    return false;
                }
                pointer.Held = false;
                if (_phase++ < 3) return false;
                return true;
            case "follow":
            {
                // The target is looked up anew every frame: it moves while the finger chases it.
                if (!Target(c, 0, out var at)) return false;
                if (_phase == 0)
                {
                    _waitUntil = Time.NowPrecise + Number(c, 1, 1);
                    _from = pointer.Position;
                    _dragStep = 0;
                    _phase = 1;
                }
                _dragStep = Math.Min(FollowGlideFrames, _dragStep + 1);
                pointer.Position = Vector2.Lerp(_from, at, _dragStep / (float)FollowGlideFrames);
                return _dragStep >= FollowGlideFrames && Time.NowPrecise >= _waitUntil;
            }
            case "seed":
            {
                var seed = Number(c, 0, float.NaN);
                if (float.IsNaN(seed)) return Fail(c, "needs a whole number");
                Rng.Seed((int)seed);
                return true;
            }
            case "shot":
                if (c.Args.Length == 0) return Fail(c, "needs a name");
                Shot?.Invoke(c.Args[0]);
                return true;
            default:
                return Fail(c, $"unknown command \"{c.Verb}\"");
        }
    }

    private bool Target(Command c, int arg, out Vector2 screen)
    {
        screen = default;
        if (c.Verb == "tapat")
        {
            var world = new Vector2(Number(c, 0, float.NaN), Number(c, 1, float.NaN));
            if (float.IsNaN(world.X) || float.IsNaN(world.Y)) return Fail(c, "needs a world x and y");
            screen = View.Of(Camera.Main).WorldToScreenPoint(world);
            return true;
        }
        if (c.Args.Length <= arg) return Fail(c, "needs an object path");
        var obj = FindActive(c.Args[arg]);
        if (obj == null) return Fail(c, $"nothing active at \"{c.Args[arg]}\"");
        if (!HeadlessHost.ScreenPointOf(obj, out screen)) return Fail(c, $"\"{obj.Path}\" has no rect or collider to touch");
        return true;
    }

    private float Number(Command c, int arg, float fallback) =>
        c.Args.Length > arg && float.TryParse(c.Args[arg], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private bool Fail(Command c, string what)
    {
        Failed = true;
        Log.Error($"{_name}:{c.Line}: {c.Verb}: {what}");
        return false;
    }

    /// <summary>The first active object, anywhere on the stage, whose name is the path's head and that holds the rest of the path.</summary>
    public static SceneObject? FindActive(string path)
    {
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? null : path[(slash + 1)..];
        foreach (var r in Stage.Roots)
        {
            var f = FindIn(r, head, rest);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string head, string? rest)
    {
        if (!o.ActiveInTree) return null;
        if (o.Name == head)
        {
            var hit = rest == null ? o : o.Find(rest);
            if (hit is { ActiveInTree: true }) return hit;
        }
        foreach (var c in o.Children)
        {
            var f = FindIn(c, head, rest);
            if (f != null) return f;
        }
        return null;
    }
}

public sealed partial class HeadlessHost
{
    /// <summary>Plays a script to its end (or its first failure) within the frame budget; true when it ended well.</summary>
    public bool Play(PlayScript script, int maxFrames = 60 * 600)
    {
        for (var i = 0; i < maxFrames && !script.Done && !script.Failed; i++)
        {
            script.Step(Pointer);
            Step();
        }
        return script.Done && !script.Failed;
    }
}
