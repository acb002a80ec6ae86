/*
 * Drives ChoiceShape by calling AddPassWord directly, with the shapes and the report node built
 * under the kit's close-up. Shapes sets the answer and the node, and Shape makes an object whose
 * name alone decides which shape a tap toggles. The tests then step the kit, because base moves
 * and node runs need frames to finish before they can be asserted. xUnit builds and disposes a new
 * instance for each case, so selection, Runs and Errors start empty.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The shapes: a tap toggles the shape named by the tapped object; the right set reports every time it is reached.</summary>
public sealed class ShapeChoiceTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    private ChoiceShape Shapes(params ChoiceShape.ShapeType[] answer)
    {
        var c = SceneObject.Create("Shapes", _k.View).Add<ChoiceShape>();
        c.password.AddRange(answer);
        c.finishnode = _k.Node("Right");
        return c;
    }

    private Transform Shape(string name, bool withBase = true)
    {
        var o = SceneObject.Create(name, _k.View);
        // The base starts at y 5, the lowered height; selecting raises it to 25.
        if (withBase) SceneObject.Create(ChoiceShape.BaseName, o).Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        return o.Transform;
    }

    private static float BaseHeight(Transform shape) => shape.Owner.FindChild(ChoiceShape.BaseName)!.Transform.LocalPosition.Y;

    [Fact]
    public void ATapTogglesItsShapeAndRaisesOrLowersItsBaseInAFifthOfASecond()
    {
        var c = Shapes(ChoiceShape.ShapeType.圆);
        var ring = Shape("圆加杠");
        c.AddPassWord(ring);
        Assert.Equal([ChoiceShape.ShapeType.圆加杠], c.Selected);
        _k.StepSeconds(0.1);
        // Halfway through the 0.2 s move, the bounds fail both a base that has not moved and one
        // that jumped straight to 25.
        Assert.InRange(BaseHeight(ring), 5.5f, 24.5f);
        _k.StepSeconds(0.15);
        Assert.Equal(25f, BaseHeight(ring));
        c.AddPassWord(ring);
        _k.StepSeconds(0.25);
        Assert.Empty(c.Selected);
        Assert.Equal(5f, BaseHeight(ring));
    }

    [Fact]
    public void TheRightSetReportsEachTimeItIsReachedAndOnlyWhenExact()
    {
        var c = Shapes(ChoiceShape.ShapeType.三角, ChoiceShape.ShapeType.倒三角加杠);
        var (triangle, struck, circle) = (Shape("三角"), Shape("倒三角加杠"), Shape("圆"));
        c.AddPassWord(triangle);
        c.AddPassWord(circle);
        c.AddPassWord(struck);          // three selected: not the set
        _k.Step(3);
        Assert.Empty(_k.Runs);
        c.AddPassWord(circle);
        _k.Step(3);
        Assert.Equal(["+Right"], _k.Runs);
        c.AddPassWord(triangle);
        // Off and on again with no step between: the set is left and reached anew, which must give
        // a second report.
        c.AddPassWord(triangle);        // right again
        _k.Step(3);
        Assert.Equal(["+Right", "+Right"], _k.Runs);
    }

    [Theory]
    [InlineData("Square")]
    [InlineData("1")]                   // a member's number is not its name
    [InlineData("圆 ")]
    public void AnObjectNamedForNoShapeIsNamedOnceAndIgnored(string name)
    {
        var c = Shapes(ChoiceShape.ShapeType.圆);
        var odd = Shape(name);
        c.AddPassWord(odd);
        c.AddPassWord(odd);
        var error = Assert.Single(_k.Errors);
        Assert.Contains($"LockView/{name}", error);
        Assert.Contains("ShapeType", error);
        Assert.Empty(c.Selected);
        Assert.Equal(5f, BaseHeight(odd));

        c.AddPassWord(Shape("圆", withBase: false));   // a shape without its base still counts
        _k.Step(3);
        Assert.Equal(["+Right"], _k.Runs);
        // One error for the odd name despite its two taps, and one more from the shape lacking its
        // base.
        Assert.Equal(2, _k.Errors.Count);
    }
}
