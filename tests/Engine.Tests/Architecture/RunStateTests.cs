/*
 * Checks that RunState makes one object per type on first request, hands the same one out again
 * and disposes them when the run ends. The nested state classes drive this: Maker asks for more
 * states from its own constructor, while First, Second and Failing show the closing order.
 */
namespace Roomlight.Engine.Tests.Architecture;

public sealed class RunStateTests
{
    [Fact]
    public void AStateWhoseConstructorMakesManyOthersKeepsThemAll()
    {
        using var run = new RunState("test");
        // Get builds Maker without arguments, so its constructor finds the run here; set this
        // before the call.
        Maker.Run = run;
        var maker = run.Get<Maker>();
        Assert.Same(maker, run.Get<Maker>());
        // Enough new states to grow the slots while the first one is still being made.
        Assert.Equal(25, maker.Made.Count);
        foreach (var made in maker.Made) Assert.Same(made, Get(run, made.GetType()));
    }

    [Fact]
    public void EndingTheRunClosesItsStatesNewestFirstAndGoesOnPastAFailingOne()
    {
        var closed = new List<string>();
        var run = new RunState("test");
        run.Get<First>().Closed = closed;
        run.Get<Failing>();
        run.Get<Second>().Closed = closed;
        // Failing was made between the other two, so its exception falls between their entries;
        // the second Dispose must add none.
        run.Dispose();
        run.Dispose();
        Assert.Equal(new[] { "second", "first" }, closed);
        Assert.True(run.Ended);
    }

    private static object Get(RunState run, Type t) =>
        typeof(RunState).GetMethod(nameof(RunState.Get))!.MakeGenericMethod(t).Invoke(run, null)!;

    private sealed class Maker
    {
        [ThreadStatic] internal static RunState? Run;
        public readonly List<object> Made = new();

        public Maker()
        {
            var kinds = new[] { typeof(int), typeof(long), typeof(short), typeof(byte), typeof(char) };
            // Five kinds paired with five give 25 distinct closed types, and so 25 separate
            // states.
            foreach (var a in kinds)
                foreach (var b in kinds)
                    Made.Add(Get(Run!, typeof(Filler<,>).MakeGenericType(a, b)));
        }
    }

    private sealed class Filler<TA, TB>;

    private sealed class First : IDisposable
    {
        public List<string>? Closed;
        public void Dispose() => Closed?.Add("first");
    }

    private sealed class Second : IDisposable
    {
        public List<string>? Closed;
        public void Dispose() => Closed?.Add("second");
    }

    private sealed class Failing : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("will not close");
    }
}
