/*
 * Guards against static state that carries over from one run of the game to the next. The scan
 * covers the assembly that holds GameSetting and takes ProcessWide as its list of accepted
 * exceptions, keyed by type and member name with the reason as the value.
 */
using Roomlight.Tests.Shared;

namespace Roomlight.Game.Tests.Architecture;

public sealed class StaticStateTests
{
    /// <summary>Statics that rightly outlive a run, with the reason.</summary>
    private static readonly Dictionary<string, string> ProcessWide = new()
    {
        ["GameSession.Current"] = "the current run itself",
        ["SaveHandler.ValueJson"] = "constant serialiser options",
        ["SaveHandler.Cipher"] = "a reusable cipher: its key is set from the value's id before every use and the run's IV is passed in, so it carries nothing of a run",
        ["SaveHandler.Keys"] = "keys derived from value ids, which are the same in every run",
        ["MyHelperMethods.KMB_Rule"] = "a constant table",
        ["Grid2048Script.FaceTexts"] = "a constant table of the numbers tiles show",
        ["LevelTitleInfo._lastInstanceId"] = "process-wide ids: a level record's lock-holder id never meets another record's",
        ["NodeRun._ambient"] = "call-scoped, per thread: set around one synchronous node start and put back when it returns",
    };

    /// <summary>
    /// State that belongs to a run should sit behind GameSession.Of, which hands out a fresh
    /// instance after a new session begins.
    /// </summary>
    [Fact]
    public void EveryStaticThatChangesWhileTheGameRunsLivesInTheRunState() =>
        StaticStateScan.AssertNoneLeak(typeof(GameSetting).Assembly, ProcessWide, "GameSession.Of<T>()");
}
