/*
 * Checks how picks of numbered statues are judged, counted and saved, and which pick controller is
 * the current one. Statue builds a statue in the close-up and Pick places the controller in the
 * room; they hold no reference to each other, and a clicked statue reaches the controller that is
 * registered as Instance. The controller must therefore be placed before a click for that click to
 * count.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The statue pick: the close-up's statues reach the room's pick, which counts wrong picks and saves them.</summary>
public sealed class StatueTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Static and given its kit, so it does not depend on this class's fields. The fields are
    /// filled in the callback given to Place, and the controller goes under the world's owner and
    /// not into the close-up.
    /// </summary>
    public static ShenXiangControllerInScene Pick(SequenceKit k, string name = "Statues") =>
        k.Place<ShenXiangControllerInScene>(name, s =>
        {
            s.successNode = k.Node("Right");
            s.Count2Node = k.Node("Warned");
            s.Count3Node = k.Node("Cursed");
        }, k.K.H.World.Owner);

    /// <summary>
    /// The raised picture is also the click area; the lowered one starts hidden and takes its place
    /// after a pick.
    /// </summary>
    private ShenXiangControllerInFeature Statue(int index)
    {
        var up = _k.Image("Up" + index);
        var down = _k.Image("Down" + index, shown: false);
        return _k.Place<ShenXiangControllerInFeature>("Statue" + index, s =>
        {
            s.clickImage = up;
            s.ImageUp = up;
            s.ImageDown = down;
            s.codeIndex = index;
        });
    }

    /// <summary>
    /// Statue 1 is the right one. Of the wrong picks 0, 2 and 3, the first runs nothing, the second
    /// runs Warned and the third runs Cursed.
    /// </summary>
    [Fact]
    public void WrongWrongWrongRightFiresTheSecondTheThirdAndTheRightAndTheRightFiresEachTime()
    {
        var pick = Pick(_k);
        var statues = Enumerable.Range(0, 4).Select(Statue).ToArray();
        foreach (var i in new[] { 0, 2, 3 })
        {
            SequenceKit.Click(statues[i].clickImage!);
            _k.Step(3);
        }
        Assert.Equal(["+Warned", "+Cursed"], _k.Runs);
        Assert.False(statues[0].ImageUp!.Owner.ActiveSelf);
        Assert.True(statues[0].ImageDown!.Owner.ActiveSelf);
        pick.EnterCode(1);
        pick.EnterCode(1);
        pick.EnterCode(0);                      // a fourth wrong pick fires nothing
        _k.Step(3);
        Assert.Equal(["+Warned", "+Cursed", "+Right", "+Right"], _k.Runs);
        // Three wrong clicks and one wrong direct pick make 4; the two right picks neither add to
        // the count nor reset it.
        Assert.Equal(4, SaveHandler.GetTempData(ShenXiangControllerInScene.SaveKey, 0));
    }

    [Fact]
    public void AStatuePickedBeforeTheRoomRegistersIsLoweredButNotCounted()
    {
        var statue = Statue(0);
        SequenceKit.Click(statue.clickImage!);
        Assert.True(statue.ImageDown!.Owner.ActiveSelf);
        // Reading back the default of -1 shows that nothing was saved, not even a zero.
        Assert.Equal(-1, SaveHandler.GetTempData(ShenXiangControllerInScene.SaveKey, -1));
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void TheLastRegisteredPickIsTheInstanceAndOnlyItsOwnDestructionClearsIt()
    {
        var first = Pick(_k, "First");
        var second = Pick(_k, "Second");
        Assert.Same(second, ShenXiangControllerInScene.Instance);
        // The first controller is no longer the instance, so its destruction must leave the second
        // one registered.
        first.Owner.Destroy();
        Assert.Same(second, ShenXiangControllerInScene.Instance);
        second.Owner.Destroy();
        Assert.Null(ShenXiangControllerInScene.Instance);
    }
}
