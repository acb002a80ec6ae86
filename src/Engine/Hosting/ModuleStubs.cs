// Placeholders for modules still being written; each moves to its own folder when it lands.
namespace Roomlight.Engine;

internal static partial class AssetRuntime
{
    internal static void ApplyFinished() { }
    internal static void Reset() { }
}
