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
        ["SortingLayers.Initial"] = "the constant default layer names",
        ["SaveFile.JsonOptions"] = "constant serialiser options",
        ["AssetRegistry.Marks"] = "which objects are loaded assets, a fact about each object in any run; a weak table that keeps nothing alive",
        ["EntityBridge.Contributors"] = "wiring that the modules owning renderers register once, from their static constructors",
        ["MainThread._id"] = "the thread the engine runs on, a fact of the process; each new run binds it to the thread that begins the run",
    };

    /// <summary>Statics still to be moved into the run's state; this list only shrinks.</summary>
    private static readonly HashSet<string> NotMovedYet = new()
    {
        "Camera.All",
        "Canvas.Live",
        "Collider2D._nextId",
        "EffectsRuntime.Queued",
        "EffectsRuntime.TargetCameras",
        "FontLibrary.Faces",
        "FontLibrary.FacesByName",
        "FontLibrary.Sets",
        "FontLibrary._directory",
        "FontLibrary._directoryOverridden",
        "FontLibrary._loaded",
        "FontSet.LanguageVersion",
        "FontSet._activeLanguage",
        "InputRouter.Enabled",
        "InputRuntime.Hits",
        "InputRuntime._clickTarget",
        "InputRuntime._colliderIdx",
        "InputRuntime._colliderKeys",
        "InputRuntime._dragTarget",
        "InputRuntime._dragging",
        "InputRuntime._hitsFrame",
        "InputRuntime._hitsPos",
        "InputRuntime._hover",
        "InputRuntime._pressActive",
        "InputRuntime._pressHit",
        "InputRuntime._pressScreen",
        "InputRuntime._pressTarget",
        "LayoutRuntime.Live",
        "LayoutRuntime._structureSeen",
        "Lifecycle.FirstRuns",
        "Lifecycle.Scratch",
        "MaskRuntime.Masks",
        "MaskRuntime._open",
        "MaskRuntime._openMode",
        "MaskRuntime._openSet",
        "PhysicsRuntime.All",
        "PhysicsRuntime.Events",
        "PhysicsRuntime.Exits",
        "PhysicsRuntime.PairIndex",
        "PhysicsRuntime._builtVersion",
        "PhysicsRuntime._dirty",
        "PhysicsRuntime._pairCount",
        "PhysicsRuntime._pairs",
        "PhysicsRuntime._stamp",
        "PhysicsRuntime._stepping",
        "PhysicsRuntime._sweep",
        "PhysicsRuntime._sweepCount",
        "Pointer.Held",
        "Pointer.LastPosition",
        "Pointer.Position",
        "Pointer.PressedThisFrame",
        "Pointer.ReleasedThisFrame",
        "PointerDevice.Source",
        "RenderRuntime.Scopes",
        "RenderRuntime._builtVersion",
        "RenderRuntime._leafCount",
        "RenderRuntime._leaves",
        "RenderRuntime._orderDirty",
        "RenderRuntime._scopeCount",
        "RenderRuntime._structureDirty",
        "RenderRuntime._treeCounter",
        "RenderRuntime._unitCount",
        "RenderRuntime._units",
        "RenderTarget._next",
        "SceneObject._nextId",
        "Screen.Height",
        "Screen.Resized",
        "Screen.Width",
        "SortingLayers.Index",
        "SortingLayers.Version",
        "SortingLayers._names",
        "Stage.RootList",
        "Stage.StructureVersion",
        "Texture.White",
        "Texture._nextId",
        "TexturePixels.Backend",
    };

    [Fact]
    public void EveryStaticThatChangesWhileTheGameRunsLivesInTheRunState()
    {
        var found = StaticStateScan.MutableStatics(typeof(Log).Assembly);
        var leaking = found.Where(f => !ProcessWide.ContainsKey(f) && !NotMovedYet.Contains(f)).ToList();
        Assert.True(leaking.Count == 0,
            "These statics outlive a run, so what they hold leaks into the next run or test: " + string.Join(", ", leaking)
            + ". Keep per-run state in a state class reached through EngineContext.Of<T>(), or list a value that is rightly process-wide here with its reason.");
        var stale = ProcessWide.Keys.Concat(NotMovedYet).Where(k => !found.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "Listed statics that no longer exist: " + string.Join(", ", stale));
    }
}
