/*
 * Builds small circuits from switches, taps them and checks how power spreads. Turning on a
 * powered switch lights its wire and passes power to the switches in nextSwitch, so power reaches
 * one switch past the last one turned on; it also turns off the switches in its groupSwitch. When
 * the finish switch is tapped on with power, the circuit runs successNode and stops taking taps.
 * States are stored under saveID, which is how a rebuilt level finds them again. Switches come
 * first, then feeds and groups, then Circuit, which steps the frames for set-up.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The electric circuit: taps, groups, power along the feeds, the finish, and the switches kept across a rebuild.</summary>
public sealed class CircuitTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Configured while detached, so saveID and the authored state are in place before set-up. The
    /// wire starts at alpha 0 even when on is true, so a wire found lit was lit by the circuit.
    /// </summary>
    private 电梯电路开关 Switch(string name, bool power = false, bool on = false)
    {
        var o = SceneObject.CreateDetached(name);
        var s = o.Add<电梯电路开关>();
        s.Switch_Off = SceneObject.Create("Off", o);
        s.Switch_On = SceneObject.Create("On", o);
        s.Switch_Off.SetActive(!on);
        s.Switch_On.SetActive(on);
        s.ClickArea = SceneObject.Create("Area", o).Add<Image>();
        var line = SceneObject.Create("Wire", o).Add<Image>();
        line.Color = Color.White.WithAlpha(0f);
        s.Lines = [line];
        (s.hasElectric, s.isOpen, s.saveID) = (power, on, "l8_" + name);
        Lifecycle.Place(o, _k.View);
        return s;
    }

    private static void Feed(电梯电路开关 from, params 电梯电路开关[] to) => from.nextSwitch = to;

    private 电梯电路谜题 Circuit(电梯电路开关 finish, params 电梯电路开关[] switches)
    {
        var node = _k.Node("Lift");
        var c = _k.Place<电梯电路谜题>("Circuit", c =>
        {
            c.SwitchList.AddRange(switches);
            c.finishSwitch = finish;
            c.successNode = node;
        });
        _k.Step(2);
        return c;
    }

    private static float Wire(电梯电路开关 s) => s.Lines[0]!.Color.A;

    private (电梯电路谜题 Circuit, 电梯电路开关 A, 电梯电路开关 B, 电梯电路开关 C) Chain()
    {
        var a = Switch("A", power: true);
        var b = Switch("B");
        var c = Switch("C");
        Feed(a, b);
        Feed(b, c);
        return (Circuit(c, a, b, c), a, b, c);
    }

    /// <summary>
    /// Waits 0.35 seconds so that the wires have reached their final alpha before the asserts read
    /// them.
    /// </summary>
    private void Tap(电梯电路开关 s)
    {
        SequenceKit.Click(s.ClickArea!);
        _k.StepSeconds(0.35);
    }

    [Fact]
    public void TapsAlongAChainLightTheWiresInTurnTheFinishCompletesAndLaterTapsAreIgnored()
    {
        var (circuit, a, b, c) = Chain();
        Tap(a);
        Assert.Equal((1f, 0f, 0f), (Wire(a), Wire(b), Wire(c)));
        // B has power while still off: it comes from A, and B's own wire stays dark until B is
        // turned on.
        Assert.True(b.hasElectric);
        Tap(b);
        Assert.Equal((1f, 1f, 0f), (Wire(a), Wire(b), Wire(c)));
        Assert.Empty(_k.Runs);
        Tap(c);
        _k.Step(3);
        Assert.Equal(1f, Wire(c));
        Assert.Equal(["+Lift"], _k.Runs);
        Assert.False(circuit.canClick);
        // The fallback is false, so true can only come from the stored state.
        Assert.True(SaveHandler.GetTempData("l8_C", false));
    }

    [Fact]
    public void ASwitchThatIsOnTakesNoTapAndTurningOneOnTurnsItsGroupOffAndDarkensWhatItFed()
    {
        var a = Switch("A", power: true, on: true);
        var b = Switch("B", power: true);
        var fed = Switch("Fed", power: true);
        var end = Switch("End");
        Feed(a, fed);
        b.groupSwitch = [a];
        Circuit(end, a, b, fed, end);
        Tap(fed);
        Assert.True(fed.isOpen);
        Assert.Equal(1f, Wire(fed));

        // A tap cannot turn a switch off; A goes off only when B, whose group holds it, is turned
        // on.
        Tap(a);
        Assert.True(a.isOpen);
        Tap(b);
        Assert.Equal((false, true), (a.isOpen, b.isOpen));
        Assert.True(a.Switch_Off!.ActiveSelf);
        Assert.False(fed.hasElectric);
        Assert.Equal((0f, 0f), (Wire(a), Wire(fed)));
        Assert.False(SaveHandler.GetTempData("l8_A", true));
    }

    [Fact]
    public void ASwitchFedByTwoKeepsItsPowerWhileEitherFeederIsPoweredAndOn()
    {
        var a = Switch("A", power: true);
        var b = Switch("B", power: true);
        // Cut feeds nothing. Its group holds A, which gives the test a way to turn A off by a tap.
        var cut = Switch("Cut", power: true);
        var both = Switch("Both");
        var end = Switch("End");
        Feed(a, both);
        Feed(b, both);
        Feed(both, end);
        cut.groupSwitch = [a];
        Circuit(end, a, b, cut, both, end);
        Tap(a);
        Tap(b);
        Tap(both);
        Assert.Equal(1f, Wire(both));
        // Turning a off leaves b feeding: the power stays.
        Tap(cut);
        Assert.False(a.isOpen);
        Assert.True(both.hasElectric);
        Assert.True(end.hasElectric);
        Assert.Equal(1f, Wire(both));
        // b off as well: no feeder is left and the power goes.
        b.SetSwitchState(false);
        _k.StepSeconds(0.35);
        Assert.False(both.hasElectric);
        Assert.False(end.hasElectric);
        Assert.Equal(0f, Wire(both));
    }

    [Fact]
    public void ARebuiltLevelBringsThePowerBackAlongTheChainFromTheStoredSwitches()
    {
        var (_, a, b, _) = Chain();
        Tap(a);
        Tap(b);
        _k.ReloadSlot();
        foreach (var o in _k.View.Children.ToArray()) o.Destroy();
        _k.Step();

        // The new switches are authored off, so the two found on come from the store. C is off
        // itself but gets its power from B again.
        var (circuit, a2, b2, c2) = Chain();
        _k.StepSeconds(0.35);
        Assert.Equal((true, true, false), (a2.isOpen, b2.isOpen, c2.isOpen));
        Assert.True(c2.hasElectric);
        Assert.Equal((1f, 1f, 0f), (Wire(a2), Wire(b2), Wire(c2)));
        Assert.True(b2.Switch_On!.ActiveSelf);
        Assert.True(circuit.canClick);
        Tap(c2);
        _k.Step(3);
        Assert.Equal(["+Lift"], _k.Runs);
    }

    [Fact]
    public void AFinishedCircuitRebuiltTakesNoTapsAndStoredStatesLikeTheAuthoredOnesChangeNothing()
    {
        var (_, a, b, c) = Chain();
        foreach (var s in new[] { a, b, c }) SaveHandler.SetTempData(s.saveID, true, 0, true);
        foreach (var o in _k.View.Children.ToArray()) o.Destroy();
        _k.Step();
        var a2 = Switch("A", power: true, on: true);
        var b2 = Switch("B", on: true);
        Feed(a2, b2);
        // Authored on, stored on: the wire is left as authored.
        var circuit = Circuit(b2, a2, b2);
        _k.StepSeconds(0.35);
        // A stored state that equals the authored one is not applied, so no power is passed on,
        // and a finish switch that is merely on does not end the circuit.
        Assert.Equal((0f, 0f), (Wire(a2), Wire(b2)));
        Assert.False(b2.hasElectric);
        Assert.True(circuit.canClick);

        foreach (var o in _k.View.Children.ToArray()) o.Destroy();
        _k.Step();
        // Authored off but stored on, so the states are applied and power runs to the finish. That
        // closes the circuit to taps without running successNode.
        var (done, _, _, c3) = Chain();
        Assert.True(c3.hasElectric && c3.isOpen);
        Assert.False(done.canClick);
        _k.Step(3);
        Assert.Empty(_k.Runs);
    }

    [Fact]
    public void TheSwitchCheckAnswersWhetherItsSwitchIsOn()
    {
        var s = Switch("S", power: true);
        var check = SceneObject.Create("Probe", _k.View).Add<开关检测>();
        check.KaiGuan = s;
        Circuit(s, s);
        Assert.False(check.Check());
        Tap(s);
        Assert.True(check.Check());
        // A switch whose circuit has not started since the build answers from its saved flag.
        SaveHandler.SetTempData("l8_Later", true, 0, true);
        // This switch is not handed to a circuit and is authored off, so a true answer can only
        // come from the store.
        var later = Switch("Later");
        var probe = SceneObject.Create("Probe2", _k.View).Add<开关检测>();
        probe.KaiGuan = later;
        Assert.True(probe.Check());
        var empty = SceneObject.Create("Empty", _k.View).Add<开关检测>();
        // Asked twice, yet the missing switch is reported once.
        Assert.False(empty.Check());
        Assert.False(empty.Check());
        Assert.Contains("KaiGuan is empty", Assert.Single(_k.Errors));
    }

    [Fact]
    public void AFeedThatLoopsBackIsNamedAndLeftOut()
    {
        // A feeds B and B feeds A back. Set-up names and drops the second link but keeps the
        // first, so tapping A and then B still completes the circuit.
        var a = Switch("A", power: true);
        var b = Switch("B");
        Feed(a, b);
        Feed(b, a);
        Circuit(b, a, b);
        Assert.Contains("LockView/B: nextSwitch[0] (Overlay/LockView/A) feeds back into it", Assert.Single(_k.Errors));
        Tap(a);
        Tap(b);
        _k.Step(3);
        Assert.Equal(["+Lift"], _k.Runs);
    }
}
