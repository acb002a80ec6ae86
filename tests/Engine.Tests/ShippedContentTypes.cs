using System.Runtime.CompilerServices;

namespace Roomlight.Engine.Tests;

internal static class ShippedContentTypes
{
    // The shipped content names the game's own types as well; every test that checks or boots it needs them.
    [ModuleInitializer]
    internal static void Register() => ContentTypes.RegisterAssembly(typeof(GameSetting).Assembly);
}
