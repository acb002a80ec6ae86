/*
 * Starts the shipped default scene in a fresh GameHost and checks that separate subsystems work
 * together: sound with the save store, and rewarded videos with the notice window. StartGame comes
 * first in both tests, because they rely on the loaded GameSetting.Main. Both end state checks
 * read shared statics.
 */
namespace Roomlight.Game.Tests;

/// <summary>The subsystems answer each other once the first scene is up and the game has started.</summary>
public sealed class StartupJoinTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    private void StartGame()
    {
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(_host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        // The start panel ignores taps in the first six seconds, so the clock passes that mark
        // before TapObject.
        _host.Engine.StepSeconds(6.1);
        Assert.True(_host.Engine.TapObject(ContentBoot.Root!.Find("Canvas/StartPanel")!));
        Assert.True(_host.Engine.StepUntil(() => GameSetting.Main != null, 60));
        _host.Step(5);
    }

    [Fact]
    public void TheSaveStoreStartsTheSoundServiceAndTheMuteSwitchIsSaved()
    {
        StartGame();
        var started = false;
        // No frame runs between subscribing and the check, so the subscription itself must deliver
        // the current value.
        using (SoundManager.OnInitFinish.Subscribe(v => started = v)) Assert.True(started);
        SoundManager.SetESMute(true);
        Assert.True(SaveHandler.GetSystemData(SoundManager.ES_SOUND_MUTE_TITLE, false));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void ARewardedVideoWithNoAdShowsTheNoticeWindowWithItsText()
    {
        StartGame();
        var paid = 0;
        AdvertismentManager.ShowRV(() => paid++, "LevelResume");
        _host.Step(30);
        var popUp = Stage.Find("PopUpPanel")!.FindInTree<PopUpPanelScript>(includeInactive: true)!;
        Assert.True(popUp.noticeWindow.noticeMessage!.Owner.ActiveInTree);
        Assert.Equal(GameSetting.Main!.GetMultiLanguageString(73), popUp.noticeWindow.noticeMessage.Value);
        Assert.Equal(0, paid);
    }
}
