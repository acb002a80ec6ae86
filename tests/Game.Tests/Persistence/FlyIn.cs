using System.Numerics;

namespace Roomlight.Game.Tests;

/// <summary>A reward fly-in a test plays in place of the foundation's effect.</summary>
public sealed class FlyIn(Func<Vector3, object[], Observable<Unit>> play) : IRewardFlyIn
{
    public Observable<Unit> Play(Vector3 at, object[] data) => play(at, data);

    /// <summary>Gains of this run fly in as the test says.</summary>
    public static void Use(Func<Vector3, object[], Observable<Unit>> play) =>
        GameSession.Current.Answer<IRewardFlyIn>(new FlyIn(play));

    /// <summary>Gains of this run end their fly-in at once.</summary>
    public static void None() => Use(static (_, _) => Observable.Return(Unit.Default));

    /// <summary>Runs gains with no fly-in, as bought where no counter shows them, then puts the run's fly-in back.</summary>
    public static void Without(Action gains)
    {
        var kept = GameSession.Contract<IRewardFlyIn>();
        None();
        try { gains(); }
        finally { GameSession.Current.Answer(kept); }
    }
}
