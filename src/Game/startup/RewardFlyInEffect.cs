using System.Numerics;

/// <summary>A gain's fly-in is the foundation's reward effect.</summary>
public sealed class RewardFlyInEffect : IRewardFlyIn
{
    public Observable<Unit> Play(Vector3 at, object[] data) => EffecterManager.ShowEffect<GetItemEffect>(at, data);
}
