/*
 * Resets preferences and application info, then removes both atomic-write test hooks.
 */
namespace Roomlight.Engine;

internal static class PlatformRuntime
{
    internal static void Reset()
    {
        Preferences.Reset();
        AppInfo.Reset();
        AtomicFile.BeforeReplace = null;
        AtomicFile.StepHook = null;
    }
}
