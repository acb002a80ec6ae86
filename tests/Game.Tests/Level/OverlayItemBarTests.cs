/*
 * Exercises the item bar of the level overlay: picking up, stacking, using, dragging and saving
 * items. The tests build the overlay through OverlayKit, subscribe to the streams that GetItem and
 * OpenFeature return, and move game time forward by hand until the flights end. Results are read
 * from two sides: Bar gives what the cells hold now, Saved what the save data holds. The two can
 * differ while a pick-up is in flight. Anything the bar should show from the start has to be in
 * the save before Build.
 */
using System.Numerics;
using R3;

namespace Roomlight.Game.Tests.Level;

public sealed class OverlayItemBarTests : IDisposable
{
    private readonly OverlayKit _kit = new();
    public void Dispose() => _kit.Dispose();

    private LevelSubRootScript O => _kit.Overlay;
    private ItemCellScript Cell(int i) => O.itemCellList[i];
    private (int, int)[] Bar => O.itemCellList.Select(c => (c.itemIndex, c.itemCount)).ToArray();
    /// <summary>
    /// Saved lists held items only, while Bar has an entry for each of the five cells and shows an
    /// empty one as (-1, -1).
    /// </summary>
    private static (int, int)[] Saved => LevelSubRootScript.ReadSavedItems().Select(e => (e.itemIndex, e.itemCount)).ToArray();

    /// <summary>Picks the items up one after the other, each flight played to its end.</summary>
    private void Give(params int[] items)
    {
        foreach (var i in items)
        {
            OverlayKit.Run(O.GetItem(i, null, true, true));
            // The same span in which the picture flight tested below completes (0.45 + 0.6 + 0.5
            // s), so one item has landed before the next is given.
            _kit.Seconds(1.55);
        }
    }

    /// <summary>
    /// Puts a picture into the first close-up, off its centre, so that a test can tell the end of a
    /// flight from its start.
    /// </summary>
    private Image ScenePicture(Sprite sprite)
    {
        var o = SceneObject.CreateUi("Picture", O.featureList[0]);
        o.Rect!.SetSize(new Vector2(240, 240));
        o.Rect.AnchoredPosition = new Vector2(-200, 300);
        var img = o.Add<Image>();
        img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// The save is written before Build because the bar is filled from it during set-up. Two saved
    /// entries take the first two cells in their saved order, and the other three become (-1, -1).
    /// </summary>
    [Fact]
    public void TheBarShowsFiveCellsFromTheSaveAndStopsLayingThemOut()
    {
        LevelKitWrite(new() { itemIndex = 4, itemCount = 2 }, new() { itemIndex = 1, itemCount = 1 });
        _kit.Build();
        Assert.Equal(5, O.itemCellList.Count);
        Assert.Equal(new[] { (4, 2), (1, 1), (-1, -1), (-1, -1), (-1, -1) }, Bar);
        Assert.Equal("2", Cell(0).itemCountText!.Value);
        Assert.True(Cell(0).itemCountText!.Owner.Parent!.ActiveSelf);
        // A count of 1 hides its label; the stack of 2 in cell 0 shows it.
        Assert.False(Cell(1).itemCountText!.Owner.ActiveSelf);
        Assert.Same(_kit.ItemSprites[4], Cell(0).itemImgTr!.Owner.Get<Image>()!.Sprite);
        Assert.Equal("Empty", Cell(2).itemImgTr!.Owner.Name);
        Assert.False(Cell(2).itemImgTr!.Owner.ActiveSelf);
        // The layout group is off by now, yet the cells stand from left to right, so they were
        // placed before it was switched off.
        Assert.False(O.itemRootHlg!.Enabled);
        Assert.True(Cell(0).Transform.Position.X < Cell(1).Transform.Position.X);
        Assert.Equal(O.Rect!.Size.X, O.itemRootLe!.MinWidth);
        // 9:16 is 0.0625 wider than 1:2: 0.0625 x 512 + 2.
        Assert.Equal(34f, O.itemRootHlg.Padding.Left);
        Assert.Equal(34f, O.itemRootHlg.Padding.Right);
    }

    /// <summary>
    /// Stores the items under the title the bar is read from and writes them at once, so that a
    /// Build that follows finds them.
    /// </summary>
    private static void LevelKitWrite(params LevelSubRootScript.ItemInfo[] items) =>
        SaveHandler.SetTempData(GameSetting.Main!.SaveTitle.LevelItemTitle, items.ToList(), 0, SaveImmediately: true);

    /// <summary>
    /// Five different items take up the five cells. Item 5 then finds no free cell, and item 2,
    /// already held, is refused because its third argument forbids stacking. Both streams are
    /// complete as soon as they are subscribed to.
    /// </summary>
    [Fact]
    public void PickUpsStackAndAFullBarRefusesANewItem()
    {
        _kit.Build();
        Give(0, 1, 2, 3, 4);
        Assert.Equal(new[] { (0, 1), (1, 1), (2, 1), (3, 1), (4, 1) }, Bar);

        Assert.True(OverlayKit.Run(O.GetItem(5, null, true, true))());
        Assert.True(OverlayKit.Run(O.GetItem(2, null, false, true))());
        // Longer than a flight, so a refused item that still landed late would show up in the
        // save.
        _kit.Seconds(1.6);
        Assert.Equal(new[] { (0, 1), (1, 1), (2, 1), (3, 1), (4, 1) }, Saved);

        // Stacking needs no free cell, so the full bar still takes another item 2 and its count
        // goes from 1 to 2.
        Give(2);
        Assert.Equal((2, 2), Bar[2]);
        Assert.Equal((2, 2), Saved[2]);
        Assert.Equal("2", Cell(2).itemCountText!.Value);
        Assert.True(Cell(2).itemCountText!.Owner.ActiveSelf);

        Assert.True(O.GetItemCellPosition(3, out var at));
        Assert.Equal(Cell(3).Transform.Position, at);
        Assert.False(O.GetItemCellPosition(5, out at));
        Assert.Equal(Vector3.Zero, at);
    }

    /// <summary>
    /// Follows one flight by time. The player is locked and the item saved at once, the picture is
    /// at the centre at scale 1.2 after 0.45 s, it is switched off by 1.05 s, and by 1.55 s the
    /// stream has completed and the lock is gone. A picture with the item's own sprite stays at the
    /// centre at scale 1.2; one with another sprite goes back to its place and to scale 1, hidden
    /// as well.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APickedPictureFliesToTheCloseUpsCentreAndIsHiddenOrPutBack(bool ownSprite)
    {
        _kit.Build();
        var pic = ScenePicture(ownSprite ? _kit.ItemSprites[3] : Sprite.FromTexture(new Texture("other", null, 50, 50)));
        var from = pic.Transform.Position;
        var done = OverlayKit.Run(O.GetItem(3, pic, false, true));
        Assert.True(_kit.MovementLocked);
        Assert.Equal(new[] { (3, 1) }, Saved);
        _kit.Seconds(0.45);
        Assert.True(Vector3.Distance(O.root!.Position, pic.Transform.Position) < 0.1f);
        Assert.Equal(1.2f, pic.Transform.LocalScale.X, 1);
        _kit.Seconds(0.6);
        Assert.False(pic.Owner.ActiveSelf);
        Assert.True(Vector3.Distance(ownSprite ? O.root.Position : from, pic.Transform.Position) < 0.01f);
        Assert.Equal(ownSprite ? 1.2f : 1f, pic.Transform.LocalScale.X, 1);
        // The picture ends switched off but opaque, so it would be visible if it were made active
        // again.
        Assert.Equal(1f, pic.Color.A);
        Assert.False(done());
        _kit.Seconds(0.5);
        Assert.True(done());
        Assert.False(_kit.MovementLocked);
        Assert.Equal((3, 1), Bar[0]);
        Assert.Equal(Vector3.Zero, Cell(0).itemImgTr!.LocalPosition);
    }

    /// <summary>
    /// The pick-ups give (0, 1), (1, 2), (2, 1). The first use lowers item 1 to a count of 1; the
    /// second empties its cell, and item 2 moves from the third cell to the second.
    /// </summary>
    [Fact]
    public void UsingAnItemShiftsTheLaterOnesAndAnItemNotHeldIsRefused()
    {
        _kit.Build();
        Give(0, 1, 1, 2);
        O.UseItem(1);
        Assert.Equal(new[] { (0, 1), (1, 1), (2, 1), (-1, -1), (-1, -1) }, Bar);
        O.UseItem(1);
        Assert.Equal(new[] { (0, 1), (2, 1), (-1, -1), (-1, -1), (-1, -1) }, Bar);
        Assert.Equal(new[] { (0, 1), (2, 1) }, Saved);

        // Item 1 is gone by now, so this use logs an error that names it and leaves bar and save
        // as they were.
        O.UseItem(1);
        Assert.Contains(_kit.Game.Errors, e => e.Contains("item 1") && e.Contains("does not hold"));
        Assert.Equal(new[] { (0, 1), (2, 1) }, Saved);
        Assert.Equal(new[] { (0, 1), (2, 1), (-1, -1), (-1, -1), (-1, -1) }, Bar);
    }

    /// <summary>
    /// With false as its last argument, GetItem changes the bar and the loaded data without
    /// committing them. Unloading the slot drops item 2, while item 1, given with true, survives.
    /// </summary>
    [Fact]
    public void ADeferredPickUpCountsAtOnceButIsLostWhenTheLevelIsLeftBeforeASavePoint()
    {
        _kit.Build();
        Give(1);
        OverlayKit.Run(O.GetItem(2, null, false, false));
        _kit.Seconds(1.6);
        Assert.Equal((2, 1), Bar[1]);
        var check = _kit.Nodes.Object("Check").Add<ItemCountCheck>();
        check.targetItemIndex = 2;
        check.targetItemCount = 1;
        Assert.True(check.Check());

        SaveHandler.UnloadTempData();
        SaveHandler.LoadTempData(1);
        Assert.False(check.Check());
        // An item that is not held counts as zero.
        check.targetItemCount = 0;
        Assert.True(check.Check());

        // A new overlay shows the bar as it was saved.
        O.Owner.Root.Destroy();
        // Build takes the overlay from the static Instance, so the old one is destroyed and a
        // frame run before the next is made.
        _kit.Step();
        _kit.Build();
        Assert.Equal(new[] { (1, 1), (-1, -1), (-1, -1), (-1, -1), (-1, -1) }, Bar);
    }

    /// <summary>
    /// A drop only reports the use as an event and takes nothing from the bar. One of three items
    /// is lifted, so the label shows 2 during the drag; it returns to 3 after the flight back,
    /// because nothing here answers the event with UseItem.
    /// </summary>
    [Fact]
    public void DraggingAStackOntoTheCloseUpUsesItOnWhatLiesBehind()
    {
        _kit.Build();
        OverlayKit.Run(O.OpenFeature(0));
        _kit.Seconds(0.4);
        Give(3, 3, 3);
        var cell = Cell(0);
        var lamp = O.featureList[0].Find("Lamp")!;
        Assert.True(HeadlessHost.ScreenPointOf(cell.Owner, out var from));
        Assert.True(HeadlessHost.ScreenPointOf(lamp, out var to));
        var engine = _kit.Game.Engine;

        engine.Press(from);
        _kit.Step();
        // Stopping halfway lets the drag begin, so its state can be checked before the lamp is
        // reached.
        engine.Move(Vector2.Lerp(from, to, 0.5f));
        _kit.Step(3);
        Assert.True(cell.isDragging);
        Assert.Equal("2", cell.itemCountText!.Value);
        Assert.True(cell.item_surplus!.Owner.ActiveSelf);
        Assert.Same(cell.Owner, cell.Owner.Parent!.GetChild(cell.Owner.Parent.ChildCount - 1));
        engine.Move(to);
        _kit.Step(30);
        var lifted = cell.itemImgTr!.Position;
        var finger = Camera.Main!.ScreenToWorld(to);
        Assert.Equal(0.6f, lifted.Y - finger.Y, 1);
        Assert.True(cell.itemImgTr.LocalScale.X > 1.5f);
        engine.Release(to);
        _kit.Step();

        var used = Assert.Single(_kit.Events, e => e.type == EventMessage.EventType.ItemUsed);
        Assert.Same(lamp, used.sender);
        Assert.Equal("Lamp", used.senderName);
        Assert.Equal(3, used.passingInt);
        Assert.True(cell.isAnimating);
        _kit.Seconds(0.3);
        Assert.False(cell.isAnimating);
        Assert.Equal(Vector3.Zero, cell.itemImgTr.LocalPosition);
        Assert.Equal("3", cell.itemCountText.Value);
        Assert.Equal((3, 3), Bar[0]);
    }

    [Fact]
    public void ADropOnNothingSendsNothingAndTheItemFliesBack()
    {
        _kit.Build();
        Give(2);
        var cell = Cell(0);
        Assert.True(HeadlessHost.ScreenPointOf(cell.Owner, out var from));
        var engine = _kit.Game.Engine;
        var to = new Vector2(from.X, 100);
        engine.Press(from);
        _kit.Step();
        engine.Move(to);
        _kit.Step(20);
        // Lifting the only item leaves 1 - 1 = 0 behind, so the surplus display is off until the
        // picture has flown back.
        Assert.False(cell.item_surplus!.Owner.ActiveSelf);
        engine.Release(to);
        _kit.Step();
        Assert.DoesNotContain(_kit.Events, e => e.type == EventMessage.EventType.ItemUsed);
        _kit.Seconds(0.3);
        Assert.Equal(Vector3.Zero, cell.itemImgTr!.LocalPosition);
        Assert.True(cell.item_surplus.Owner.ActiveSelf);

        // An empty cell does not drag.
        Assert.True(HeadlessHost.ScreenPointOf(Cell(1).Owner, out from));
        engine.Press(from);
        _kit.Step();
        engine.Move(to);
        _kit.Step(3);
        Assert.False(Cell(1).isDragging);
        engine.Release(to);
        _kit.Step(2);
        Assert.False(Cell(1).isAnimating);
    }

    /// <summary>
    /// The drag script sits on the coin while the image that is pressed is its child, so the press
    /// has to reach the parent. The dragged picture may lie under the finger at the release; the
    /// drop must pass over it and find the lamp.
    /// </summary>
    [Fact]
    public void AnItemPlacedInACloseUpDropsOnTheFirstThingThatIsNotItself()
    {
        _kit.Build();
        OverlayKit.Run(O.OpenFeature(0));
        _kit.Seconds(0.4);
        var lamp = O.featureList[0].Find("Lamp")!;
        var coin = SceneObject.CreateUi("Coin", O.featureList[0]);
        coin.Rect!.SetSize(new Vector2(120, 120));
        coin.Rect.AnchoredPosition = new Vector2(-300, -300);
        var picture = SceneObject.CreateUi("Picture", coin);
        picture.Rect!.SetSize(new Vector2(120, 120));
        picture.Add<Image>().Sprite = _kit.ItemSprites[5];
        var drag = coin.Add<ItemDragScript>();
        drag.itemImgTr = picture.Transform;
        drag.itemIndex = 5;
        Assert.True(HeadlessHost.ScreenPointOf(picture, out var from));
        Assert.True(HeadlessHost.ScreenPointOf(lamp, out var to));

        _kit.Game.Engine.Press(from);
        _kit.Step();
        _kit.Game.Engine.Move(to);
        _kit.Step(20);
        _kit.Game.Engine.Release(to);
        _kit.Step();
        var used = Assert.Single(_kit.Events, e => e.type == EventMessage.EventType.ItemUsed);
        Assert.Same(lamp, used.sender);
        Assert.Equal(5, used.passingInt);
        _kit.Seconds(0.3);
        Assert.False(drag.isAnimating);
        Assert.Equal(Vector3.Zero, picture.Transform.LocalPosition);
    }

    [Fact]
    public void ItemActionsAndChecksGoThroughTheBar()
    {
        _kit.Build();
        var nodes = _kit.Nodes;
        NodeController Node<T>(string name, Action<T> set) where T : NodeCompleteAction, new()
        {
            // The FreeAction type matters below, where the same node is completed a second time to
            // stack the item.
            var n = nodes.Node(name, n => n.ExecuteType = CommandHandler.ExecuteType.FreeAction);
            set(n.Owner.Add<T>());
            return n;
        }
        var get = Node<GetItemAction>("Get", a => { a.targetItemIndex = 4; a.canSuperPosed = true; });
        var use = Node<UseItemAction>("Use", a => a.targetItemIndex = 4);
        var delete = Node<DeleteItemAction>("Delete", a => a.itemID = 4);
        var log = Node<CheckContainsItem>("Log", a => a.ItemIndex = 4);
        var has = nodes.Object("Has").Add<HasItemCheck>();
        has.targetItemIndex = 4;
        _kit.Step();

        get.CheckCompletion();
        _kit.Seconds(1.0);
        Assert.True(has.Check());
        // After one second the item already counts as held, but the node is not finished: it
        // completes only when the flight has ended.
        Assert.DoesNotContain("Get+", nodes.Runs);
        _kit.Seconds(0.7);
        Assert.Contains("Get+", nodes.Runs);
        get.CheckCompletion();
        _kit.Seconds(1.7);
        Assert.Equal((4, 2), Bar[0]);

        log.CheckCompletion();
        _kit.Step(2);
        // This action gives its answer as a log entry, so the result True is read from the host's
        // error list.
        Assert.Contains("包含道具True", _kit.Game.Errors);
        use.CheckCompletion();
        _kit.Step(2);
        Assert.Equal((4, 1), Bar[0]);
        delete.CheckCompletion();
        _kit.Step(2);
        Assert.False(has.Check());
        Assert.Equal((-1, -1), Bar[0]);
    }
}
