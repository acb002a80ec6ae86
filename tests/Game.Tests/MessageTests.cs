/*
 * Checks two things about the message types: how MessageBus hands a published message to its
 * subscribers, and when one EventMessage, used as a pattern, matches another. The bus test records
 * calls in a shared list and reads it straight after Publish, with no host step between, so
 * delivery has to be synchronous. The matching cases come from the Patterns table, whose rows are
 * built by Ev and fed one at a time to CheckMatch. The remaining tests pin defaults, the text form
 * and the enum numbers.
 */
using System.Numerics;

namespace Roomlight.Game.Tests;

public sealed class MessageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case and disposes it afterwards, so no two
    /// cases share a host.
    /// </summary>
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void EverySubscriberGetsItsOwnCopyInSubscriptionOrderBeforePublishReturns()
    {
        var seen = new List<string>();
        // The using declarations end the subscriptions when the test returns or throws, before
        // Dispose takes down the host.
        using var a = MessageBus.Receive<EventMessage>().Subscribe(m =>
        {
            seen.Add($"a:{m.passingInt}");
            m.passingInt = 99; // changes this subscriber's copy only
        });
        using var b = MessageBus.Receive<EventMessage>().Subscribe(m => seen.Add($"b:{m.passingInt}"));
        using var p = MessageBus.Receive<PanelMessage>().Subscribe(m => { seen.Add($"panel:{m.type}"); m.close = true; });

        var sent = new EventMessage(EventMessage.EventType.ItemUsed, "Door") { passingInt = 2 };
        MessageBus.Publish(sent);
        var panel = new PanelMessage(PanelMessage.PanelType.StorePanel);
        MessageBus.Publish(panel);

        // The first subscriber writes 99 into its message, yet the second still records 2: a
        // shared instance would give "b:99" here.
        Assert.Equal(new[] { "a:2", "b:2", "panel:StorePanel" }, seen);
        Assert.Equal(2, sent.passingInt);
        Assert.False(panel.close);
    }

    [Fact]
    public void UnsetFieldsStayZeroAndTheTextFormNamesTypeAndSender()
    {
        var m = new EventMessage(EventMessage.EventType.Custom, "LevelDialogEnd");
        Assert.True(m.senderEntity.IsNull);
        Assert.Null(m.sender);
        Assert.Equal(Vector3.Zero, m.passingPosition);
        Assert.Equal("<color=yellow>Custom</color> - LevelDialogEnd", m.ToString());
    }

    [Fact]
    public void TypeValuesAreTheOnesContentAndSavedPatternsUse()
    {
        // The counts fail when a member is added or removed, the casts below when a pinned member
        // is renumbered.
        Assert.Equal(36, Enum.GetValues<EventMessage.EventType>().Length);
        Assert.Equal(32, Enum.GetValues<PanelMessage.PanelType>().Length);
        Assert.Equal(30, (int)EventMessage.EventType.NodeControllerStart);
        Assert.Equal(100, (int)EventMessage.EventType.ItemUsed);
        Assert.Equal(206, (int)EventMessage.EventType.SLGameStart);
        Assert.Equal(53, (int)PanelMessage.PanelType.ShowGetAdColePanel);
        Assert.Equal(204, (int)PanelMessage.PanelType.HomeScene_MissionSelectionPanel);
    }

    /// <summary>
    /// Plain objects are equal only to themselves, so a row matches on sender only when both sides
    /// use the same field.
    /// </summary>
    private static readonly object Door = new(), OtherDoor = new(), Key = new();

    /// <summary>
    /// Columns are the reason, the pattern, the candidate and the expected result. A blank name or
    /// null sender in the pattern accepts anything, but the int, bool and float are compared even
    /// at their defaults: a pattern left at 0 rejects item 2. The NaN row needs a comparison that
    /// acts like ==, since float.Equals holds NaN equal to itself.
    /// </summary>
    public static TheoryData<string, EventMessage, EventMessage, bool> Patterns => new()
    {
        { "blank name, no sender: any sender", Ev(EventMessage.EventType.PointerClick, " "), Ev(EventMessage.EventType.PointerClick, "Lamp", Door), true },
        { "null name matches a named event", Ev(EventMessage.EventType.PointerClick, null), Ev(EventMessage.EventType.PointerClick, "Lamp"), true },
        { "other type", Ev(EventMessage.EventType.PointerClick, "Lamp"), Ev(EventMessage.EventType.PointerDown, "Lamp"), false },
        { "name compared exactly", Ev(EventMessage.EventType.PointerClick, "Lamp"), Ev(EventMessage.EventType.PointerClick, "lamp"), false },
        { "sender by identity", Ev(EventMessage.EventType.PointerClick, "", Door), Ev(EventMessage.EventType.PointerClick, "", OtherDoor), false },
        { "same sender", Ev(EventMessage.EventType.PointerClick, "", Door), Ev(EventMessage.EventType.PointerClick, "x", Door), true },
        { "passing object by identity", Ev(EventMessage.EventType.AssetsLoaded, obj: Key), Ev(EventMessage.EventType.AssetsLoaded, obj: new object()), false },
        { "item index 0 does not match item 2", Ev(EventMessage.EventType.ItemUsed, "Door"), Ev(EventMessage.EventType.ItemUsed, "Door", i: 2), false },
        { "passing flag must be equal", Ev(EventMessage.EventType.NodeControllerFinish, "N", b: true), Ev(EventMessage.EventType.NodeControllerFinish, "N"), false },
        { "passing value must be equal", Ev(EventMessage.EventType.ValueChange, "S", f: 0.5f), Ev(EventMessage.EventType.ValueChange, "S", f: 0.5f), true },
        { "NaN never matches", Ev(EventMessage.EventType.ValueChange, "S", f: float.NaN), Ev(EventMessage.EventType.ValueChange, "S", f: float.NaN), false },
        { "entity and position ignored",
            Ev(EventMessage.EventType.Enter2D, "Area") with { senderEntity = new Entity(3, 1), passingPosition = new Vector3(1, 2, 3) },
            Ev(EventMessage.EventType.Enter2D, "Area") with { senderEntity = new Entity(9, 4), passingPosition = new Vector3(-5, 0, 0) }, true },
    };

    /// <summary>
    /// The direction matters: the wildcards belong to the message CheckMatch is called on. The
    /// first column is only the failure text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patterns))]
    public void PatternMatching(string because, EventMessage pattern, EventMessage candidate, bool expected) =>
        Assert.True(pattern.CheckMatch(candidate) == expected, because);

    /// <summary>
    /// The defaults equal those of an untouched message, so a row spells out just the values it is
    /// about.
    /// </summary>
    private static EventMessage Ev(EventMessage.EventType t, string? name = null, object? sender = null, object? obj = null,
        bool b = false, int i = 0, float f = 0) =>
        new(t, name, sender) { passingObject = obj, passingBool = b, passingInt = i, passingFloat = f };
}
