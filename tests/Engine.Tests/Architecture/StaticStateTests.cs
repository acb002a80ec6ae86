/*
 * Guards against static fields that would carry state from one run of the engine into the next.
 * The first test scans the engine assembly and accepts the statics named in ProcessWide, each with
 * its reason. The second turns the same scanner on this test assembly, where the nested Planted
 * class holds known constants and known changeable members, so a scanner that stopped finding
 * things would be noticed.
 */
using Roomlight.Tests.Shared;

namespace Roomlight.Engine.Tests.Architecture;

public sealed class StaticStateTests
{
    /// <summary>Statics that rightly outlive a run, with the reason.</summary>
    private static readonly Dictionary<string, string> ProcessWide = new()
    {
        ["EngineContext.State"] = "the current run itself",
        ["RunStateSlots._count"] = "slot numbers of state types, the same in every run",
        ["ContentMembers.Cache"] = "reflection over types, which do not change while the process lives",
        ["ContentTypes.Assemblies"] = "the assemblies whose types content may name, registered once per process",
        ["ContentTypes.ByName"] = "the types content may name, registered once per process",
        ["Component.HookInfo.Cache"] = "which hooks a component type overrides, read by reflection once per type",
        ["AssetKinds.Kinds"] = "the asset kinds by type, registered once per process",
        ["TypeIds._next"] = "component type numbers, the same in every run",
        ["ClipFormat.Names"] = "a constant table",
        ["TextLayout.ColorNames"] = "a constant table",
        ["VideoClip.SoundExtensions"] = "a constant table",
        ["Crc32.Table"] = "a constant table",
        ["SortingLayers.Initial"] = "the constant default layer names",
        ["SaveFile.JsonOptions"] = "constant serialiser options",
        ["AssetRegistry.Marks"] = "which objects are loaded assets, a fact about each object in any run; a weak table that keeps nothing alive",
        ["EntityBridge.Contributors"] = "wiring that the modules owning renderers register once, from their static constructors",
        ["MainThread._id"] = "the thread the engine runs on, a fact of the process; each new run binds it to the thread that begins the run",
        ["SceneObject._nextId"] = "ids stay unique for the process",
        ["Collider2D._nextId"] = "ids stay unique for the process",
        ["Texture._nextId"] = "ids stay unique for the process",
        ["RenderTarget._next"] = "ids stay unique for the process",
        ["Texture.White"] = "a constant 1×1 white picture; its backend handle belongs to the renderer, which outlives runs",
        ["FontLibrary._shipped"] = "the shipped font table, read once per process: its faces and sets never change",
    };

    /// <summary>
    /// The type Log only serves to reach the engine assembly. Keys in the table are the type name,
    /// with outer types first, then the member, as in "Component.HookInfo.Cache"; renaming a listed
    /// static means renaming its key.
    /// </summary>
    [Fact]
    public void EveryStaticThatChangesWhileTheGameRunsLivesInTheRunState() =>
        StaticStateScan.AssertNoneLeak(typeof(Log).Assembly, ProcessWide, "EngineContext.Of<T>()");

    [Fact]
    public void TheScanFindsWhatCanChangeAndLeavesConstantsAlone()
    {
        Planted.Raise();
        // The prefix keeps out other statics of this assembly, such as the ProcessWide dictionary
        // above.
        var found = StaticStateScan.MutableStatics(typeof(StaticStateTests).Assembly)
            .Where(f => f.StartsWith("StaticStateTests.Planted.", StringComparison.Ordinal)).ToList();
        // The order counts too: the names come sorted, not as declared. Auto and Raised are listed
        // although nothing assigns them, since the scan asks what can change, not what did.
        Assert.Equal(new[]
        {
            "StaticStateTests.Planted.Auto", "StaticStateTests.Planted.Counter", "StaticStateTests.Planted.Items",
            "StaticStateTests.Planted.Raised",
        }, found);
    }

    private static class Planted
    {
        public const int Fixed = 1;
        public static readonly string Name = "fixed";
        public static readonly System.Numerics.Vector2 Origin = new(1, 2);
        public static int Counter;
        /// <summary>
        /// The field is readonly but the list's contents can change, so it counts as mutable,
        /// unlike the string and the vector above. A further changeable member here needs an entry
        /// in the expected list.
        /// </summary>
        public static readonly List<int> Items = new();
        public static int Auto { get; set; }
        public static event Action? Raised;

        public static void Raise()
        {
            Counter++;
            Raised?.Invoke();
        }
    }
}
