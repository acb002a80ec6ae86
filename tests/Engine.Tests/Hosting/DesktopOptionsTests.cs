/*
 * Checks how the desktop shell parses the arguments of a scripted run, using a real script file in
 * the temp folder that lives as long as the test instance.
 */
using Roomlight.Desktop;

namespace Roomlight.Engine.Tests.Hosting;

/// <summary>The desktop shell's command line, as a scripted run passes it.</summary>
public sealed class DesktopOptionsTests : IDisposable
{
    private readonly string _script = Path.Combine(Path.GetTempPath(), $"route-{Guid.NewGuid():N}.play");

    public DesktopOptionsTests() => File.WriteAllText(_script, "wait 1\nshot first\n");

    public void Dispose() => File.Delete(_script);

    [Fact]
    public void AScriptedRunSavesShotsOnlyIntoTheFolderItIsGiven()
    {
        Assert.True(DesktopOptions.TryParse(["--play", _script], out var bare, out _));
        Assert.Equal(Path.GetFullPath(_script), bare.PlayScriptPath);
        // Without the option there is no shots folder, not a default one.
        Assert.Null(bare.ShotsDir);

        Assert.True(DesktopOptions.TryParse(["--play", _script, "--shots", "out/shots"], out var given, out _));
        // Relative paths are resolved against the current directory while parsing.
        Assert.Equal(Path.GetFullPath("out/shots"), given.ShotsDir);

        // A flag with no value after it fails the whole parse, and the error names the flag.
        Assert.False(DesktopOptions.TryParse(["--play", _script, "--shots"], out _, out var error));
        Assert.Contains("--shots", error);
    }
}
