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
    };

    /// <summary>Statics still to be moved into the run's state; this list only shrinks.</summary>
    private static readonly HashSet<string> NotMovedYet = new()
    {
        "LevelCheckLinks.CurrentFeatureIndex",
        "LevelFinishPanelScript.ShowPromotePanel",
        "LevelManager.CurrentLevelData",
        "LevelManager.LevelEnterTime",
        "LevelManager.LockPlayerMovement",
        "LevelManager.StopPlayer",
        "LevelManager._entryWait",
        "LevelManager._playTimeSaver",
        "LevelManager._rebuild",
        "LevelManager._rebuildPending",
        "LevelManager._startPending",
        "LevelManager._startWait",
        "LevelManager.backupSlotIndex",
        "LevelManager.deathContinueCounter",
        "LevelManager.deathCounter",
        "LevelManager.exitCounter",
        "LevelManager.firstPlayTime",
        "LevelManager.firstPlayTimeFromEnter",
        "LevelManager.hasFirstDeath",
        "LevelManager.inGame",
        "LevelManager.isFirstEnter",
        "LevelManager.levelFail",
        "LevelManager.resetCounter",
        "LevelManager.rewardVideoTipCounter",
        "LevelManager.runtimeLastPlayedData",
        "LevelManager.tipCounter",
        "LevelRootScript.Instance",
        "LevelRootScript.camPos",
        "LevelSubRootScript.Instance",
        "LevelTitleInfo._lastInstanceId",
        "LevelTitleInfoController.Generation",
        "LevelTitleInfoController.Instance",
        "LevelTitleInfoController._firstScreenAsked",
        "LevelTitleInfoController._firstScreenRouted",
        "LevelTitleInfoController._soundWait",
        "LevelTitleInfoController.onInitFinish",
        "LevelTitleScript.Instance",
        "LevelTitleScript.LevelChest",
        "LevelWorldLinks.CurrentContent",
        "LevelWorldLinks.CurrentLevelId",
        "LevelWorldLinks.CurrentLevelTextForm",
        "LevelWorldLinks.IsLargeLevel",
        "LevelWorldLinks.SetTipPanelShown",
        "LevelWorldLinks.ShowDialog",
        "LevelWorldLinks.ShowRestrictionDialog",
        "LevelWorldLinks.ShowTipBtnAnim",
        "NodeRun._ambient",
        "PlayClipAnimationAction.s_lockHolders",
        "PuzzleLevelInfo.currentLevel",
        "RecordOrigin._instance",
        "StateSameAsOther._instance",
        "TipControl_MainSceneAction.IdDic",
        "TipControl_SubScene.IdDic",
    };

    [Fact]
    public void EveryStaticThatChangesWhileTheGameRunsLivesInTheRunState()
    {
        var found = StaticStateScan.MutableStatics(typeof(GameSetting).Assembly);
        var leaking = found.Where(f => !ProcessWide.ContainsKey(f) && !NotMovedYet.Contains(f)).ToList();
        Assert.True(leaking.Count == 0,
            "These statics outlive a run, so what they hold leaks into the next run or test: " + string.Join(", ", leaking)
            + ". Keep per-run state in a state class reached through GameSession.Of<T>(), or list a value that is rightly process-wide here with its reason.");
        var stale = ProcessWide.Keys.Concat(NotMovedYet).Where(k => !found.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "Listed statics that no longer exist: " + string.Join(", ", stale));
    }
}
