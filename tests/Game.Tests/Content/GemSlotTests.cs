/*
 * Plays a gem puzzle whose two halves, the close-up slots and the room's gems, keep separate saves
 * and have to agree. Halves builds both and is handed to SyncedKit.Build; it sets _slots and _room
 * anew each time it runs, so the helpers read the halves built last. Drop and TakeBack act through
 * real pointer input and then wait for the animations, and Shown, Ring, RoomGem and RoomSaved read
 * the result on either side. The close-up has to be opened before a slot is tapped or dropped on.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// The gem slots: five slots in the close-up, filled by dropping gem items from the bar and emptied by a tap, and
/// the room's five gems that judge the set. Slot i starts with gem i, as the room's list does.
/// </summary>
public sealed class GemSlotTests : IDisposable
{
    /// <summary>
    /// Indexed by slot, valued by gem: slot 0 wants gem 1. Slots 2 and 4 start out right because
    /// slot i starts with gem i, so a solve has to move gems 0, 1 and 3.
    /// </summary>
    private static readonly int[] Right = [1, 3, 2, 0, 4];
    private readonly SyncedKit _k = new();
    private readonly NodeController _success;
    private readonly List<GemInSceneController.GemMessage> _messages = new();
    private readonly IDisposable _listen;
    private UseGemController[] _slots = null!;
    private GemInSceneController _room = null!;
    private List<Sprite?> _roomSprites = null!;

    public GemSlotTests()
    {
        _success = _k.Node("Solved");
        // Collects each GemMessage sent, so a test can also show that a refused action sent none.
        _listen = MessageBus.Receive<GemInSceneController.GemMessage>().Subscribe(_messages.Add);
    }

    public void Dispose()
    {
        _listen.Dispose();
        _k.Dispose();
    }

    /// <summary>
    /// Builds the slots and the room's gems with matching indices: slot i, room gem i and room ring
    /// i belong together.
    /// </summary>
    private void Halves(SyncedKit k)
    {
        _slots = new UseGemController[5];
        for (var i = 0; i < 5; i++)
        {
            var slot = k.Ui("Slot" + i, new Vector2(-400f + 200f * i, -300f));
            // g is the look's place in GemObjects and also the item number of its sprite, so using
            // item 3 on a slot shows look 3.
            var looks = Enumerable.Range(0, 5).Select(g =>
            {
                var look = k.Ui($"Gem{g}", Vector2.Zero, slot, 100f);
                look.Get<Image>()!.Sprite = k.Kit.ItemSprites[g];
                return (SceneObject?)look;
            }).ToList();
            _slots[i] = slot.Add<UseGemController>();
            _slots[i].GemSaveId = i;
            _slots[i].saveKeyPrefix = "t_gem";
            _slots[i].GemObjects = looks;
            _slots[i].defaultGemIndex = i;
            _slots[i].correctGemIndex = Right[i];
            _slots[i].CircleImage = k.Ui("Ring", Vector2.Zero, slot, 110f).Get<Image>();
            // The ring is larger than the gems, 110 against 100, and must not catch the taps and
            // drops meant for the slot.
            _slots[i].CircleImage!.RaycastTarget = false;

            // The level's wiring: an item used on the slot puts that gem in.
            var drop = k.Node("Drop" + i);
            var setup = drop.Owner.Add<EventMessageSetupByReference>();
            setup.targetType = EventMessage.EventType.ItemUsed;
            setup.target = slot;
            drop.Owner.Add<UseGemItemAction>().slot = _slots[i];
        }

        var gems = k.WorldObject("Gems");
        _roomSprites = Enumerable.Range(0, 5).Select(g => (Sprite?)Sprite.FromTexture(new Texture("room_gem" + g, null, 8, 8))).ToList();
        _room = gems.Add<GemInSceneController>();
        _room.saveKey = "t_gems_room";
        // The same prefix as the slots' saveKeyPrefix. A slot's gem is stored under prefix plus
        // index, such as t_gem1, apart from the room's own list in t_gems_room.
        _room.slotSaveKeyPrefix = "t_gem";
        _room.successNode = _success;
        _room.SpriteList = _roomSprites;
        for (var i = 0; i < 5; i++)
        {
            var look = k.WorldObject("Gem" + i, gems);
            look.Add<SpriteView>();
            _room.GemObjectList.Add(look);
            _room.CircleList.Add(k.WorldObject("Ring" + i, gems));
        }
    }

    /// <summary>
    /// Puts items in the bar one at a time, running each pickup and waiting it out before the next
    /// begins.
    /// </summary>
    private void Give(params int[] items)
    {
        foreach (var i in items)
        {
            Roomlight.Game.Tests.Level.OverlayKit.Run(_k.Overlay.GetItem(i, null, true, true));
            _k.Seconds(1.55);
        }
    }

    /// <summary>
    /// The item numbers in the bar in cell order; cells with a negative itemIndex are empty and
    /// left out.
    /// </summary>
    private int[] Bar => _k.Overlay.itemCellList.Where(c => c.itemIndex >= 0).Select(c => c.itemIndex).ToArray();

    /// <summary>Drags the gem's cell from the bar onto the slot and lets the drop play out.</summary>
    private void Drop(int gem, int slot)
    {
        // The gem has to be in the bar already, or First throws.
        var cell = _k.Overlay.itemCellList.First(c => c.itemIndex == gem);
        Assert.True(HeadlessHost.ScreenPointOf(cell.Owner, out var from));
        Assert.True(HeadlessHost.ScreenPointOf(_slots[slot].Owner, out var to));
        var engine = _k.Game.Engine;
        engine.Press(from);
        _k.Step();
        // The pointer goes by way of the midpoint with steps in between, so the engine sees a drag
        // and not a press and release in two places.
        engine.Move(Vector2.Lerp(from, to, 0.5f));
        _k.Step(3);
        engine.Move(to);
        _k.Step(30);
        engine.Release(to);
        _k.Seconds(0.6);
    }

    /// <summary>
    /// Taps the slot and waits long enough for the gem to reach the bar. Where the slot refuses,
    /// the same wait shows that nothing happens late.
    /// </summary>
    private void TakeBack(int slot)
    {
        _k.Tap(_slots[slot].Owner);
        _k.Seconds(1.6);
    }

    private int Shown(int slot) => SyncedKit.Shown(_slots[slot].GemObjects);
    private bool Ring(int slot) => _slots[slot].CircleImage!.Owner.ActiveSelf;
    private bool RoomRing(int slot) => _room.CircleList[slot]!.ActiveSelf;
    /// <summary>
    /// Null stands for an empty place in the room, so one assertion covers both whether a gem shows
    /// and which one.
    /// </summary>
    private Sprite? RoomGem(int slot) => _room.GemObjectList[slot]!.ActiveSelf ? _room.GemObjectList[slot]!.Get<SpriteView>()!.Sprite : null;
    /// <summary>
    /// Using an item also starts a Drop node, so the runs are narrowed to the success node.
    /// </summary>
    private List<string> Solved => _k.Runs.Where(r => r.EndsWith("Solved")).ToList();
    private static List<int> RoomSaved => SaveHandler.GetTempData<List<int>>("t_gems_room", [])!;

    [Fact]
    public void GemsDroppedFromTheBarFillTheSlotsTheRoomFollowsAndTheLastRightOneSolvesTheSet()
    {
        _k.Build(Halves);
        // With gem i in slot i, only slots 2 and 4 match Right, and both halves show their rings
        // there.
        Assert.Equal([false, false, true, false, true], Enumerable.Range(0, 5).Select(Ring));
        Assert.Equal([false, false, true, false, true], Enumerable.Range(0, 5).Select(RoomRing));
        Assert.Same(_roomSprites[3], RoomGem(3));
        _k.Open();

        TakeBack(0);
        TakeBack(1);
        TakeBack(3);
        Assert.Equal([0, 1, 3], Bar);
        Assert.Equal(-1, Shown(0));
        Assert.Null(RoomGem(0));
        // -1 marks an emptied slot, in the room's list and in the slot's own save alike.
        Assert.Equal([-1, -1, 2, -1, 4], RoomSaved);
        Assert.Equal(-1, SyncedKit.SavedInt("t_gem1"));

        Drop(1, 0);
        Assert.Equal(1, Shown(0));
        Assert.True(Ring(0));
        Assert.Equal(1f, _slots[0].CircleImage!.Color.A, 2);
        Assert.Equal(1, SyncedKit.SavedInt("t_gem0"));
        Assert.Equal([0, 3], Bar);
        Assert.Same(_roomSprites[1], RoomGem(0));
        Assert.True(RoomRing(0));

        // A wrong gem goes in without a ring; the set is not right yet.
        Drop(0, 1);
        Assert.Equal(0, Shown(1));
        Assert.False(Ring(1));
        Assert.False(RoomRing(1));
        _k.Close();
        _k.Open();
        // The wrong gem 0 goes back to the bar, since slot 3 needs it. After gem 3 goes into slot
        // 1 the set is 1, 3, 2, empty, 4; gem 0 in slot 3 completes it.
        TakeBack(1);
        Drop(3, 1);
        Assert.Empty(Solved);
        Drop(0, 3);
        Assert.Equal(["+Solved"], Solved);
        Assert.Equal(Right, RoomSaved);
        Assert.Empty(Bar);
        Assert.True(_room.isPassed);
        Assert.Contains(_k.Infos, m => m == "地面颜色列表1->3->2->0->4");

        // Solved, the slots hold their gems.
        TakeBack(0);
        Assert.Equal(1, Shown(0));
        Assert.Empty(Bar);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void AfterALeaveAndReturnTheSolvedSetIsShownAgainAndItsGemsCanBeTakenAndPutBackInPlace()
    {
        // Both saves are written before the build, so the two halves start in agreement on the
        // solved set.
        SyncedKit.Save("t_gems_room", Right.ToList());
        for (var i = 0; i < 5; i++) SyncedKit.Save("t_gem" + i, Right[i]);
        _k.Build(Halves);
        _k.Rebuild();
        // isPassed does not come back with the saved gems, which is why they can be taken again
        // here, unlike straight after a solve.
        Assert.False(_room.isPassed);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(Right[i], Shown(i)));
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(RoomRing(i)));
        _k.Open();

        var look = _slots[0].GemObjects[1]!;
        // Taken before the gem moves, so the returned gem can be compared with where it stood at
        // rest.
        var place = look.Transform.LocalPosition;
        TakeBack(0);
        Assert.Equal([1], Bar);
        Assert.False(look.ActiveSelf);
        Assert.False(Ring(0));
        Drop(1, 0);
        Assert.True(look.ActiveSelf);
        Assert.Equal(place, look.Transform.LocalPosition);
        Assert.Equal(Vector3.One, look.Transform.LocalScale);
        // One run in all: showing the saved set starts nothing, and putting the gem back does.
        Assert.Equal(["+Solved"], Solved);
    }

    /// <summary>
    /// Both cases tap slot 2, which still holds its gem, and expect the bar, the slot, the save,
    /// the messages and the room to stay as they were.
    /// </summary>
    [Theory]
    [InlineData(true)]    // the bar holds five other items
    [InlineData(false)]   // the bar holds this gem already
    public void AGemTheBarWouldNotTakeStaysInItsSlotAndNothingIsSaved(bool barFull)
    {
        _k.Build(Halves);
        _k.Open();
        // None of the five is gem 2, so the full bar alone causes the refusal. In the other case a
        // single cell is taken, so the duplicate alone does.
        if (barFull) Give(5, 0, 1, 3, 4);
        else Give(2);
        var bar = Bar;
        _messages.Clear();

        TakeBack(2);
        Assert.Equal(2, Shown(2));
        Assert.True(Ring(2));
        Assert.Equal(1f, _slots[2].CircleImage!.Color.A);
        Assert.True(_slots[2].GetGem);
        // int.MinValue is what SavedInt gives for a key that was never written, as distinct from
        // -1 for an emptied slot.
        Assert.Equal(int.MinValue, SyncedKit.SavedInt("t_gem2"));
        Assert.Empty(_messages);
        Assert.Same(_roomSprites[2], RoomGem(2));
        Assert.Equal(bar, Bar);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void SlotsUsedBeforeTheRoomStartedAreCaughtUpWithAndTheMissedLastPlacementSolvesTheSet()
    {
        _k.Build(k =>
        {
            // The room is switched off before the gems are added, so GemInSceneController does not
            // start and Instance stays null while the slots are in use.
            k.Room.SetActive(false);
            Halves(k);
        });
        _k.Open();
        Assert.Null(GemInSceneController.Instance);
        // With no room gems yet the set counts as not right: the gems can be taken.
        TakeBack(0);
        TakeBack(1);
        TakeBack(3);
        Assert.Equal([0, 1, 3], Bar);
        // Calls the slots directly instead of dragging. The slots now hold 1, 3, 2, 0, 4, which
        // equals Right, yet no room is there to judge it.
        _slots[0].UseGemItem(1);
        _slots[1].UseGemItem(3);
        _slots[3].UseGemItem(0);
        _k.Step(3);
        Assert.Empty(Solved);
        Assert.Empty(_k.Errors);
        _k.Close();

        _k.Room.SetActive(true);
        // On starting, the room takes over what the slots hold, saves it as its own list and
        // solves the set, though it saw none of the placements.
        _k.Step(3);
        Assert.Same(_room, GemInSceneController.Instance);
        Assert.Equal(Right, _room.Gems);
        Assert.Equal(Right, RoomSaved);
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(RoomRing(i)));
        Assert.Same(_roomSprites[3], RoomGem(1));
        Assert.Equal(["+Solved"], Solved);
        Assert.True(_room.isPassed);

        // Built again with both halves agreeing, nothing is asked again.
        _k.Rebuild();
        _k.Step(3);
        Assert.Single(Solved);
    }

    [Fact]
    public void TheRoomsLinkGoesWithTheRoom()
    {
        _k.Build(Halves);
        Assert.Same(_room, GemInSceneController.Instance);
        // Instance must be cleared on destroy; the slot then works without a room, as the take
        // below shows.
        _room.Owner.Destroy();
        Assert.Null(GemInSceneController.Instance);
        _k.Open();
        TakeBack(2);
        Assert.Equal([2], Bar);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void SavedGemsOutOfRangeAreNamedByKeyTheSlotsStartFromTheirDefaultsAndTheValuesAreKeptUntilTheyAct()
    {
        // Gems run from 0 to 4, so 9 is out of range, and the room's list has two entries where
        // five are needed. Each bad save gives its own error.
        SyncedKit.Save("t_gem1", 9);
        SyncedKit.Save("t_gems_room", new List<int> { 0, 1 });
        _k.Build(Halves);
        Assert.Equal(2, _k.Errors.Count);
        Assert.Contains(_k.Errors, e => e.Contains("\"t_gem1\"") && e.Contains("Slot1"));
        Assert.Contains(_k.Errors, e => e.Contains("\"t_gems_room\"") && e.Contains("Room/Gems"));
        Assert.Equal(1, Shown(1));
        Assert.Equal([0, 1, 2, 3, 4], _room.Gems);
        // Starting from the defaults does not overwrite the bad values; the first take writes both
        // keys.
        Assert.Equal(9, SyncedKit.SavedInt("t_gem1"));
        Assert.Equal([0, 1], RoomSaved);

        _k.Open();
        TakeBack(1);
        Assert.Equal(-1, SyncedKit.SavedInt("t_gem1"));
        Assert.Equal([0, -1, 2, 3, 4], RoomSaved);
    }

    [Fact]
    public void ASlotWithoutALookForAGemIgnoresItAndARoomMissingASpriteIsNamedOnce()
    {
        _k.Build(k =>
        {
            Halves(k);
            // Four sprites are left for five gems. Slot 4 is the one without a room sprite, so the
            // test plays on that slot.
            _room.SpriteList.RemoveAt(4);
        });
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Room/Gems", error);
        Assert.Contains("SpriteList has 4 entries, needs 5", error);
        _k.Open();
        TakeBack(4);
        Give(5);
        Drop(5, 4);                                   // item 5 is no gem of the slot
        Assert.Equal(-1, Shown(4));
        Assert.Equal([4, 5], Bar);
        Drop(4, 4);
        Assert.Equal(4, Shown(4));
        // The room's ring follows the gem even where its sprite is missing, and the gap is not
        // reported a second time.
        Assert.True(RoomRing(4));
        Assert.Single(_k.Errors);
    }
}
