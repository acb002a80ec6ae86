namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The idea poll as a player reaches it after the first route: from the normal list's end cell, its ticked ideas
/// leave as analytics events, in the poll's order, and land in the analytics stand-in's files.
/// </summary>
public sealed class IdeaPollRouteTests
{
    private static List<string> Ideas(JsonLinesFile records) =>
        records.ReadAll().Where(e => e.TryGetProperty("event", out _)).Select(e => e.GetProperty("event").GetString()!)
            .Where(n => n.StartsWith("idea_", StringComparison.Ordinal)).ToList();

    [Fact]
    public void TheScriptSendsTheTwoTickedIdeasInThePollsOrderAndTheNextOpeningStartsClear()
    {
        using var host = RouteSave.HostBefore(3);
        var sent = new List<(int Mask, string Name)>();
        GameAnalysisManager.OnEventSend += (mask, name, _) => { if (name.StartsWith("idea_", StringComparison.Ordinal)) sent.Add((mask, name)); };
        RouteSave.Play(host, RouteSave.Script("idea-poll.play"));

        // Ticked in the order 1 (then off again), 0, 3: sent in the poll's order, to both services, once each.
        Assert.Equal([(3, "idea_more_levels"), (3, "idea_more_story")], sent);
        // Both analytics services' files hold them.
        Assert.Equal(["idea_more_levels", "idea_more_story"], Ideas(((StandInTextAnalytics)ExternalServices.TextAnalytics).Records));
        Assert.Equal(["idea_more_levels", "idea_more_story"], Ideas(((StandInTypedAnalytics)ExternalServices.TypedAnalytics).Records));
        var poll = Stage.FindFirst<IdeaCollectionScript>(true)!;
        Assert.False(poll.Owner.ActiveSelf);

        // Opened again: every box is off, and the grey stand-in stands where the send button was.
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.IdeaCollectionPanel));
        host.StepSeconds(0.8);
        Assert.True(poll.Owner.ActiveSelf);
        Assert.All(poll.toggleAndMessages, t => Assert.False(t!.toggle!.IsOn));
        Assert.False(poll.subButton!.Owner.ActiveSelf);
        Assert.True(poll.subButton_Gy!.ActiveSelf);
        Assert.Empty(host.Errors);
    }
}
