using System.Globalization;

namespace Roomlight.Desktop;

/// <summary>Command-line options. Everything is optional; the smoke run uses the frame count and screenshot.</summary>
internal sealed class DesktopOptions
{
    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public string? SceneKey { get; private set; }
    public string? Language { get; private set; }
    /// <summary>Draws a fixed pattern of shapes instead of the stage, to check the backend alone.</summary>
    public bool BackendTest { get; private set; }
    /// <summary>Counts a run whose stage never got a scene as failed (smoke runs).</summary>
    public bool RequireContent { get; private set; }
    /// <summary>A play script that drives the pointer; the run ends when it does.</summary>
    public string? PlayScriptPath { get; private set; }
    /// <summary>Where the script's <c>shot</c> pictures go; without a folder the run takes none.</summary>
    public string? ShotsDir { get; private set; }
    /// <summary>A data folder in place of the per-user one (a fresh save for a scripted run).</summary>
    public string? DataDir { get; private set; }

    public const string Usage =
        "Options: --frames N  --screenshot file.png  --size WxH  --scene key  --lang Name  --backend-test  --require-content\n" +
        "         --play script.txt  --shots dir  --data-dir dir";

    public static bool TryParse(string[] args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        return Fail(out error, "--frames needs a positive whole number");
                    options.Frames = n;
                    break;
                case "--screenshot":
                    var p = Value();
                    if (string.IsNullOrWhiteSpace(p)) return Fail(out error, "--screenshot needs a file path");
                    options.ScreenshotPath = Path.GetFullPath(p);
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out var w, out var h)) return Fail(out error, "--size needs WIDTHxHEIGHT, e.g. 540x960");
                    options.Width = w;
                    options.Height = h;
                    break;
                case "--scene":
                    options.SceneKey = Value();
                    if (string.IsNullOrWhiteSpace(options.SceneKey)) return Fail(out error, "--scene needs a key");
                    break;
                case "--lang":
                    options.Language = Value();
                    if (string.IsNullOrWhiteSpace(options.Language)) return Fail(out error, "--lang needs a language name");
                    break;
                case "--backend-test":
                    options.BackendTest = true;
                    break;
                case "--require-content":
                    options.RequireContent = true;
                    break;
                case "--play":
                    var script = Value();
                    if (string.IsNullOrWhiteSpace(script) || !File.Exists(script)) return Fail(out error, "--play needs an existing script file");
                    options.PlayScriptPath = Path.GetFullPath(script);
                    break;
                case "--shots":
                    var shots = Value();
                    if (string.IsNullOrWhiteSpace(shots)) return Fail(out error, "--shots needs a folder");
                    options.ShotsDir = Path.GetFullPath(shots);
                    break;
                case "--data-dir":
                    var data = Value();
                    if (string.IsNullOrWhiteSpace(data)) return Fail(out error, "--data-dir needs a folder");
                    options.DataDir = Path.GetFullPath(data);
                    break;
                default:
                    return Fail(out error, $"unknown option '{a}'");
            }
        }
        return true;
    }

    private static bool TryParseSize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s == null) return false;
        var x = s.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 90 && h >= 160 && w <= 8192 && h <= 8192;
    }

    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
