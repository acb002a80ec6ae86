namespace Roomlight.Engine;

/// <summary>Run-wide text state. Parsed font data is immutable and survives resets; only settings go back.</summary>
internal static class TextRuntime
{
    internal static void Reset()
    {
        FontSet.ResetLanguage();
        FontLibrary.ResetDirectory();
    }
}
