/*
 * Presses the buttons of a stone desk by index and checks their heights, the button held as wrong,
 * the success node and the saved solution. Desk builds five raised buttons and a controller with
 * the given password; a test then calls Keyinpassword for a press and LeaveError for letting go,
 * and reads the result through Heights, which first lets the movement finish.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The stone desk: buttons pressed in order, a wrong one held down until let go, the solved desk saved.</summary>
public sealed class StoneDeskTests : IDisposable
{
    private readonly SequenceKit _k = new();
    private readonly List<SceneObject> _buttons = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// The password is a list of button indices. The buttons are added to _buttons, so a second
    /// call in one test would give the new desk the earlier buttons too.
    /// </summary>
    private StoneDeskController Desk(params int[] password)
    {
        for (var i = 0; i < 5; i++)
        {
            var b = SceneObject.Create("Stone" + i, _k.View);
            b.Transform.LocalPosition = new System.Numerics.Vector3(i, StoneDeskController.UpHeight, 0f);
            _buttons.Add(b);
        }
        return _k.Place<StoneDeskController>("Desk", d =>
        {
            d.password.AddRange(password);
            d.buttonlist.AddRange(_buttons.Select(b => (Transform?)b.Transform));
            d.finishnode = _k.Node("Done");
        });
    }

    /// <summary>Each button: d down, u up.</summary>
    private string Heights()
    {
        // The buttons move over time and the heights are compared exactly, so one caught on its
        // way would read as a question mark.
        _k.StepSeconds(0.25);
        return string.Concat(_buttons.Select(b => b.Transform.LocalPosition.Y switch
        {
            StoneDeskController.DownHeight => 'd',
            StoneDeskController.UpHeight => 'u',
            _ => '?',
        }));
    }

    /// <summary>
    /// The password is 2, 0, 4. In the height strings, the place of a letter is the button's index.
    /// </summary>
    [Fact]
    public void AWrongPressStaysDownWithTheOthersUpUntilItIsLetGoAndPressedButtonsWaitForThatToo()
    {
        var d = Desk(2, 0, 4);
        d.Keyinpassword(2);
        Assert.Equal("uudu", Heights()[..4]);
        // Button 0 was due. Button 1 stays down as the wrong one and button 2 comes back up.
        d.Keyinpassword(1);                     // wrong
        Assert.Equal("uduuu", Heights());
        Assert.Equal(1, d.ErrorButton);
        d.Keyinpassword(2);                     // pressed since the last release: still marked down
        d.Keyinpassword(1);
        d.LeaveError(2);                        // not the wrong one
        Assert.Equal("uduuu", Heights());
        d.Keyinpassword(3);                     // not yet pressed: a new entry, wrong again
        // Button 1 rises because the wrong button is now 3, and one wrong button is held at a
        // time.
        Assert.Equal("uuudu", Heights());
        d.LeaveError(3);
        Assert.Equal("uuuuu", Heights());
        Assert.Equal(-1, d.ErrorButton);

        d.Keyinpassword(2);
        d.Keyinpassword(0);
        d.Keyinpassword(4);
        _k.Step(3);
        Assert.Equal(["+Done"], _k.Runs);
        Assert.True(d.Solved);
        Assert.True(SaveHandler.GetTempData(StoneDeskController.SaveKey, false));
        // Buttons 0, 2 and 4, the whole password, stay down.
        Assert.Equal("dudud", Heights());
        d.Keyinpassword(1);                     // solved: every press is ignored
        d.Keyinpassword(3);
        Assert.Equal("dudud", Heights());
        Assert.Single(_k.Runs);
    }

    /// <summary>
    /// The password asks for button 7 of two, and the second button is empty; both faults are
    /// gathered in one error.
    /// </summary>
    [Fact]
    public void APasswordNamingNoButtonAndAnEmptyButtonAreNamedOnceAndTheOtherButtonsPress()
    {
        var b0 = SceneObject.Create("Stone0", _k.View);
        var d = _k.Place<StoneDeskController>("Faulty", d =>
        {
            d.password.AddRange([0, 7]);
            d.buttonlist.AddRange([b0.Transform, null]);
        });
        var error = Assert.Single(_k.Errors);
        Assert.Contains("LockView/Faulty", error);
        Assert.Contains("password[1] = 7 names no button", error);
        Assert.Contains("buttonlist[1] is empty", error);
        // Pressing the empty button must not become the held wrong button, so button 0 still
        // counts as the first press.
        d.Keyinpassword(1);
        d.Keyinpassword(0);
        _k.StepSeconds(0.25);
        Assert.Equal(StoneDeskController.DownHeight, b0.Transform.LocalPosition.Y);
        Assert.Equal(-1, d.ErrorButton);
    }
}
