using System.Numerics;

/// <summary>The fly-in a gain plays before its change is announced; the composition answers it with the foundation's effect.</summary>
[GameContract]
public interface IRewardFlyIn
{
    /// <summary>Plays the fly-in at a position with the data [change, value before, kind]; completes when it is over.</summary>
    Observable<Unit> Play(Vector3 at, object[] data);
}
