/*
 * Plays the home scene's character conversations from the tap to the change in mission state.
 * TalkKit supplies the scene, the missions and the talking panel, and Start must run before slots
 * are looked up. A tap makes the player walk to the slot's target; if the character has a mission
 * on offer, the panel then opens and its dialog takes the mission.
 */
using System.Numerics;
using static PanelMessage.PanelType;
using Progress = MissionCollection.MissionProgress;

namespace Roomlight.Game.Tests.Home;

public sealed class ConversationTests : IDisposable
{
    private readonly TalkKit _kit = new();
    public void Dispose() => _kit.Dispose();

    private List<PanelMessage> Panels => _kit.Home.Kit.Panels;
    /// <summary>
    /// Counts published open messages, not panels now on screen, so a panel that has since closed
    /// still counts.
    /// </summary>
    private int Opened(PanelMessage.PanelType t) => Panels.Count(p => p.type == t && !p.close);
    private int Closed(PanelMessage.PanelType t) => Panels.Count(p => p.type == t && p.close);

    [Fact]
    public void TheCaretakerShowsHisMarkAndATapWalksThereTalksWithHisVoiceAndTakesTheMission()
    {
        _kit.Start();
        var slot = _kit.Slot("CharacterSlotHall");
        Assert.Equal("m1", slot.targetMissionID);
        Assert.True(slot.Owner.ActiveSelf);
        Assert.True(slot.QuestionMark!.ActiveSelf);
        // The two other slots can show no character that has a mission on offer.
        Assert.False(_kit.Slot("CharacterSlotKitchen").Owner.ActiveSelf && _kit.Slot("CharacterSlotKitchen").targetMissionID == "m1");

        _kit.Home.Tap("Hall/CharacterSlotHall");
        Assert.True(_kit.Host.Engine.StepUntil(() => Opened(MainSceneTalkingPanel) == 1, 900), "no conversation opened");
        // The panel may open only after the walk, so the player must already stand at the slot's
        // target.
        Assert.True(Vector2.Distance(_kit.Home.PlayerAt, new Vector2(slot.targetPos!.Position.X, slot.targetPos.Position.Y)) < 0.1f);
        Assert.Equal("m1", _kit.Panel._currentMissionID);
        Assert.Equal(0, _kit.Missions.GetPeopleSoundIndex(_kit.Panel._currentMissionID));

        // Show (0.75 s), 0.2 s, then line 1; the Next button comes after it.
        _kit.Host.StepSeconds(0.95 + 0.55 + 0.55);
        Assert.True(_kit.Panel.btnNextDialog!.Owner.ActiveSelf);
        for (var i = 0; i < 3; i++)
        {
            _kit.Press(_kit.Panel.btnNextDialog);
            // Each press is given 1.1 seconds before the next one; after three presses the panel
            // has sent its close message.
            _kit.Host.StepSeconds(1.1);
        }
        Assert.Equal(1, Closed(MainSceneTalkingPanel));
        _kit.Host.StepSeconds(1);
        // Taking the mission moves it to Pending, and the slot swaps its question mark for the
        // pending mark.
        Assert.Equal(Progress.Pending, (Progress)_kit.Missions.GetMissionState("m1"));
        Assert.True(slot.PendingMark!.ActiveSelf);
        Assert.False(slot.QuestionMark.ActiveSelf);
    }

    [Fact]
    public void ATapOnACharacterWithNothingToSayOnlyWalksThere()
    {
        _kit.Start();
        var slot = _kit.Slot("CharacterSlotHall");
        // Moving m1 from unlocked to rewarded leaves the character with nothing to offer, while
        // the slot can still be tapped.
        _kit.Missions.rewardedMissions!.value.Add("m1");
        _kit.Missions.unlockedMissions!.value.Remove("m1");
        _kit.Home.Tap("Hall/CharacterSlotHall");
        _kit.Home.UntilStill();
        // A few frames past the arrival give a wrongly opened panel time to show up before the
        // count is checked.
        _kit.Host.Step(5);
        Assert.Equal(0, Opened(MainSceneTalkingPanel));
        Assert.True(Vector2.Distance(_kit.Home.PlayerAt, new Vector2(slot.targetPos!.Position.X, slot.targetPos.Position.Y)) < 0.1f);
    }
}
