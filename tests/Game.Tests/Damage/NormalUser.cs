using System.Diagnostics;
using System.Text.Json;

namespace Roomlight.Game.Tests.Damage;

/// <summary>
/// A read-only file means something only to a normal user: root reads and replaces it all the same. Run as a
/// normal user, the case runs here; run as root, it runs in a child process of this test assembly (see
/// <see cref="DamageProbe"/>) dropped to the user "nobody" (uid 65534) with setpriv.
/// </summary>
public static class NormalUser
{
    public const int Uid = 65534;

    public static bool IsOne => OperatingSystem.IsLinux() && !Environment.IsPrivilegedProcess;

    private static readonly Lazy<string?> WhyNot = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "read-only files are checked on Linux only";
        if (IsOne) return null;
        try
        {
            var (code, _, error) = Run(["setpriv", $"--reuid={Uid}", $"--regid={Uid}", "--clear-groups", "true"], null, 10_000);
            if (code != 0) return $"running as root, and setpriv could not drop to uid {Uid}: {error.Trim()}";
            // The child runs this assembly on the shipped content; a checkout in a private folder is out of its reach.
            var catalog = Path.Combine(ContentPaths.Discover(AppContext.BaseDirectory) ?? "content", ContentPaths.CatalogFile);
            var assembly = typeof(NormalUser).Assembly.Location;
            (code, _, _) = Run(["setpriv", $"--reuid={Uid}", $"--regid={Uid}", "--clear-groups", "--", "test", "-r", assembly, "-a", "-r", catalog, "-a", "-x", Dotnet], null, 10_000);
            return code == 0 ? null : $"running as root, and uid {Uid} cannot read {assembly} or {catalog}";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return $"running as root, and setpriv is not there to drop to uid {Uid}";
        }
    });

    private static string Dotnet =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "/usr/bin/dotnet";

    /// <summary>Why a read-only case cannot run here, or null when it can.</summary>
    public static string? Unavailable => WhyNot.Value;

    /// <summary><see cref="Player.StartOn"/> in a process of the user "nobody", who then owns the folder.</summary>
    public static Outcome StartOn(string folder, IReadOnlyCollection<string> systemIds)
    {
        var home = folder + ".home";
        Directory.CreateDirectory(home);
        var ids = Path.Combine(home, "ids.json");
        File.WriteAllText(ids, JsonSerializer.Serialize(systemIds));
        foreach (var path in new[] { folder, home })
            Assert.Equal(0, Run(["chown", "-R", $"{Uid}:{Uid}", path], null, 10_000).Code);

        var (code, stdout, stderr) = Run(
            ["setpriv", $"--reuid={Uid}", $"--regid={Uid}", "--clear-groups", "--", Dotnet, typeof(NormalUser).Assembly.Location,
             DamageProbe.Verb, folder, ids],
            new() { ["HOME"] = home, ["DOTNET_CLI_HOME"] = home, ["DOTNET_NOLOGO"] = "1", ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1" },
            120_000);
        Assert.True(code == 0, $"the probe as uid {Uid} ended with {code}:\n{stderr}\n{stdout}");
        var last = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        return JsonSerializer.Deserialize<Outcome>(last)!;
    }

    private static (int Code, string Out, string Error) Run(string[] command, Dictionary<string, string>? env, int timeoutMs)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command[1..]) start.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) start.Environment[k] = v;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            return (-1, stdout.Result, "timed out\n" + stderr.Result);
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A theory that runs only where a read-only file can be tried as a normal user; skipped with the reason elsewhere.</summary>
public sealed class NormalUserTheoryAttribute : TheoryAttribute
{
    public NormalUserTheoryAttribute()
    {
        if (NormalUser.Unavailable is { } why) Skip = why;
    }
}

/// <summary>The test assembly's entry point: replays one start of the game on a folder and prints its outcome as JSON.</summary>
public static class DamageProbe
{
    public const string Verb = "damage-probe";

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != Verb)
        {
            Console.Error.WriteLine($"usage: {Verb} <data folder> <system ids .json>");
            return 2;
        }
        var ids = JsonSerializer.Deserialize<List<string>>(File.ReadAllText(args[2]))!;
        var outcome = Player.StartOn(args[1], ids);
        Console.Out.WriteLine();
        Console.Out.WriteLine(JsonSerializer.Serialize(outcome));
        return 0;
    }
}
