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
        ["SceneObject._nextId"] = "ids stay unique for the process",
        ["Collider2D._nextId"] = "ids stay unique for the process",
        ["Texture._nextId"] = "ids stay unique for the process",
        ["RenderTarget._next"] = "ids stay unique for the process",
        ["Texture.White"] = "a constant 1×1 white picture; its backend handle belongs to the renderer, which outlives runs",
        ["FontLibrary._shipped"] = "the shipped font table, read once per process: its faces and sets never change",
    };

    /// <summary>Statics still to be moved into the run's state; this list only shrinks.</summary>
    private static readonly HashSet<string> NotMovedYet = new()
    {
        "App.FocusChanged",
        "App.PausedChanged",
        "App.QuitRequested",
        "App.TargetFrameRate",
        "AppInfo.OverrideLanguage",
        "AppInfo._dataPath",
        "AppInfo._launcher",
        "AppSettings.ForcedLanguage",
        "AppSettings.SaveFilePassword",
        "AssetRegistry.Marks",
        "AssetRuntime.FinishedScratch",
        "AssetRuntime.ReadyHandles",
        "AssetRuntime.ReadyScratch",
        "AssetRuntime.Requests",
        "AssetRuntime._library",
        "AssetRuntime._loader",
        "Assets.TextureReleased",
        "Assets.Unloaded",
        "AtomicFile.BeforeReplace",
        "AtomicFile.StepHook",
        "AudioRuntime.Device",
        "AudioRuntime.Sources",
        "BuiltIn.Held",
        "Clock.Source",
        "ContentBoot.Root",
        "ContentErrors.Items",
        "ContentPaths._found",
        "ContentPaths._override",
        "EcsRuntime.EndInitialisation",
        "EcsRuntime.InitialisationSystems",
        "EcsRuntime.SimulationSystems",
        "EcsRuntime.Store",
        "EngineLoop.Current",
        "EngineLoop._bootDone",
        "EntityBridge.ByObject",
        "EntityBridge.Contributors",
        "EntityStore.Missing.Value",
        "ExternalServices._ads",
        "ExternalServices._attribution",
        "ExternalServices._textAnalytics",
        "ExternalServices._typedAnalytics",
        "Frames.Late",
        "Frames.Update",
        "GameTime.Provider",
        "LateRuntime.Items",
        "Log.ConsoleEnabled",
        "Log.OnceKeys",
        "Log.Sinks",
        "Log._errorCount",
        "Log._warnCount",
        "MainThread._id",
        "MainThreadQueue._pending",
        "MainThreadQueue._running",
        "MessageBus.Channel.Stream",
        "MessageBus.Channel._subscribers",
        "MessageBus.ChannelResets",
        "Preferences._dirty",
        "Preferences._values",
        "RealTime.Provider",
        "Rng.Shared",
        "ServiceSettings.Overrides",
        "ServiceSettings._file",
        "StartupHooks.Hooks",
        "StartupHooks._ran",
        "TweenRuntime.Active",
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
