/*
 * Plays the ClickOneByOne puzzle in a SequenceKit view by calling Click with object numbers, then
 * reads back its marks, position, target and log lines. Password, marks and target are authored
 * inside the callback given to Place. xUnit makes a new instance for each test, so the kit, with
 * the sounds and errors it has recorded, is not carried from one test to the next.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>Objects tapped in order: a mark per right tap, a wrong tap hides them all, the last shows the target.</summary>
public sealed class TapOrderTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    [Fact]
    public void RightTapsShowTheirMarksAWrongOneStartsOverAndTheLastShowsTheTargetWhileTheSoundPlaysOnEveryTap()
    {
        var plays = _k.Sounds();
        var knock = new SoundClip("fx/knock", null, length: 0.1f);
        var marks = Enumerable.Range(0, 3).Select(i => SceneObject.Create("Mark" + i, _k.View)).ToList();
        marks.ForEach(m => m.SetActive(false));
        var target = SceneObject.Create("Open", _k.View);
        target.SetActive(false);
        var c = _k.Place<ClickOneByOne>("Order", c =>
        {
            c.password.AddRange([2, 0, 1]);
            c.passwordlist.AddRange(marks);
            c.target = target;
            c.audioClip = knock;
        });
        string Marks() => string.Concat(marks.Select(m => m.ActiveSelf ? '1' : '0'));

        c.Click(2);
        c.Click(0);
        // Marks light in the order of the taps, not by object number: 2 and 0 are the first two
        // entries of the password, so marks 0 and 1 are on.
        Assert.Equal("110", Marks());
        c.Click(2);
        // The third entry is 1, so tapping 2 is wrong. Although 2 is also the first entry, the
        // wrong tap does not count as a new start: the position is 0, not 1.
        Assert.Equal(("000", 0), (Marks(), c.Position));
        foreach (var i in new[] { 2, 0, 1 }) c.Click(i);
        Assert.True(target.ActiveSelf);
        Assert.True(c.Solved);
        c.Click(0);                             // solved: only the sound
        Assert.Equal("111", Marks());
        // Two right taps, one wrong, three right and one after solving make seven.
        Assert.Equal(7, plays(knock));
        Assert.Equal(["顺序正确，下一位", "顺序正确，下一位", "顺序错误，重置点击", "顺序正确，下一位", "顺序正确，下一位", "顺序正确，下一位", "点击顺序正确"],
            _k.Infos.Where(i => i.Contains("顺序")));
    }

    [Fact]
    public void MarksThatDoNotMatchThePasswordAreNamedOnceAndTheTapsStillCount()
    {
        var target = SceneObject.Create("Open", _k.View);
        target.SetActive(false);
        var c = _k.Place<ClickOneByOne>("Faulty", c =>
        {
            c.password.AddRange([1, 2]);
            c.passwordlist.Add(null);
            c.target = target;
        });
        // One empty mark against a password of two breaks two rules, and both are reported in a
        // single error.
        var error = Assert.Single(_k.Errors);
        Assert.Contains("LockView/Faulty", error);
        Assert.Contains("1 marks for the 2 taps", error);
        Assert.Contains("passwordlist[0] is empty", error);
        c.Click(1);
        c.Click(2);
        Assert.True(target.ActiveSelf);
    }
}
