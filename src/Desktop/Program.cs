using System.Diagnostics;
using Raylib_cs;

namespace Roomlight.Desktop;

/// <summary>
/// The desktop shell: opens the window and the audio output, then runs one engine frame per displayed frame.
/// The exit code is 1 when the run logged an error or the game could not start, 2 for bad options.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Roomlight: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        // Puts every engine module in its start state, the reactive layer's frame and time providers included.
        EngineContext.Renew();
        // The game's session and its name come first: the data folder and the save are keyed by the name.
        GameStartup.Begin();
        if (options.Language != null) AppSettings.ForcedLanguage = options.Language;
        if (options.DataDir != null) AppInfo.PersistentDataPath = options.DataDir;
        // Before the first scene, so the promotion's start-up fetch finds the stand-in's address.
        StandInConfigServer.StartIfEnabled();

        var window = new DesktopWindow();
        window.Open(options.Width, options.Height);
        var renderer = new RaylibRenderer(window);
        renderer.Init();
        var audio = RaylibAudioDevice.Open();
        AudioRuntime.UseDevice(audio);
        var pointer = new MousePointer();
        PointerDevice.Source = pointer;
        PlayScript? script = null;
        var scripted = new ScriptedPointer();
        if (options.PlayScriptPath != null)
        {
            script = PlayScript.Load(options.PlayScriptPath);
            PointerDevice.Source = scripted;
        }

        var refused = false;
        try
        {
            if (Boot(options)) Run(window, renderer, pointer, options, script, scripted);
            else
            {
                refused = true;
                StartRefusedScreen.Run(window, ContentBoot.Refusal ?? new StartRefusal("The first scene could not be loaded.", [], []),
                    options, script != null);
            }
        }
        catch (Exception e)
        {
            Log.Error("Desktop loop failed", e);
        }
        finally
        {
            Preferences.Flush();
            SaveHandler.WriteNow();
            Stage.DestroyAll();
            AudioRuntime.UseDevice(new SilentAudioDevice());
            if (audio is RaylibAudioDevice real) real.Close();
            DesktopText.Unload();
            renderer.Unload();
            if (options.BackendTest) BackendTest.Cleanup();
            window.Close();
        }
        return refused || Log.ErrorCount > 0 ? 1 : 0;
    }

    // ======================= BOOT =======================
    // The one place where the first scene comes up: the boot template (options.SceneKey, or the sample scene).
    /// <returns>False when the game cannot start; <see cref="ContentBoot.Refusal"/> says why.</returns>
    private static bool Boot(DesktopOptions options)
    {
        if (options.BackendTest)
        {
            BackendTest.Prepare();
            return true;
        }
        return ContentBoot.Start(options.SceneKey, typeof(GameSetting).Assembly);
    }
    // ====================================================

    private static void Run(DesktopWindow window, RaylibRenderer renderer, MousePointer pointer, DesktopOptions options,
        PlayScript? script, ScriptedPointer scripted)
    {
        string? shot = null;
        if (script != null)
        {
            // A run without a folder of its own would litter the working folder with pictures.
            if (options.ShotsDir is { } dir) script.Shot = name => shot = Path.Combine(dir, name + ".png");
            else Log.Info("No --shots folder: the play script's shots are not saved");
        }
        var list = new RenderList();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds - 1.0 / App.TargetFrameRate;
        var fps = App.TargetFrameRate;
        bool focused = true, paused = false;
        var frame = 0;

        while (true)
        {
            window.Poll();
            if (window.CloseRequested || App.QuitRequested) break;
            if (App.TargetFrameRate != fps && App.TargetFrameRate > 0) Raylib.SetTargetFPS(fps = App.TargetFrameRate);

            if (window.Focused != focused) App.RaiseFocus(focused = window.Focused);
            if (window.Minimized != paused) App.RaisePaused(paused = window.Minimized);

            Screen.SetSize(window.ViewWidth, window.ViewHeight);
            pointer.Update(window);
            script?.Step(scripted);

            var now = clock.Elapsed.TotalSeconds;
            var delta = now - last;
            last = now;

            try
            {
                EngineLoop.RunFrame(delta);
                RenderRuntime.Build(list);
            }
            catch (Exception e)
            {
                Log.Error($"Frame {Time.FrameCount} failed", e);
            }
            if (options.BackendTest) BackendTest.Fill(list, pointer);

            frame++;
            var lastFrame = (options.Frames > 0 && frame >= options.Frames) || (script != null && (script.Done || script.Failed));
            Raylib.BeginDrawing();
            renderer.Draw(list);
            if (lastFrame && options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
            if (shot != null)
            {
                SaveScreenshot(shot);
                shot = null;
            }
            Raylib.EndDrawing();
            if (lastFrame) break;
        }
        if (options.BackendTest) BackendTest.Report();
        var sceneRoots = Stage.RootCount - (options.BackendTest ? 1 : 0);
        if (options.RequireContent && sceneRoots <= 0) Log.Error("The run ended with an empty stage: no scene was loaded");
    }

    /// <summary>Saves what was drawn this frame, before it is presented. Works with any absolute or relative path.</summary>
    internal static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            return;
        }
        var img = Raylib.LoadImageFromScreen();
        var blank = IsBlank(img);
        var ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (!ok) Log.Error($"Could not save the screenshot to {path}");
        else if (blank) Log.Error($"Screenshot {path} is blank: every pixel has the same colour");
        else Log.Info($"Screenshot saved: {path}");
    }

    private static unsafe bool IsBlank(Raylib_cs.Image img)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Data == null) return false;
        var px = (uint*)img.Data;
        var n = (long)img.Width * img.Height;
        for (long i = 1; i < n; i++)
            if (px[i] != px[0]) return false;
        return true;
    }
}
