using System.Numerics;
using R3;

/// <summary>Decorative fish in a room: each swims to a random x of its range and back again, for good.</summary>
public sealed class FishInSceneAnim : Component
{
    public const float SwimSeconds = 5f;

    /// <summary>The two ends of the swim along x.</summary>
    public Transform? leftDown, rightUp;
    public List<Transform?> fishList = new();

    private readonly List<SerialDisposable> _swims = new();

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(leftDown), leftDown);
        faults.Required(nameof(rightUp), rightUp);
        faults.Entries(nameof(fishList), fishList);
        faults.Report();
        if (leftDown == null || rightUp == null) return;
        foreach (var fish in fishList)
        {
            if (fish == null) continue;
            var slot = new SerialDisposable().AddTo(this);
            _swims.Add(slot);
            Swim(fish, slot);
        }
    }

    private void Swim(Transform fish, SerialDisposable slot)
    {
        if (!IsAlive || !fish.Owner.IsAlive) return;
        var x = Rng.RangeFloat(leftDown!.Position.X, rightUp!.Position.X);
        var here = fish.Position;
        // As with the pond's fish, an x scale of 1 faces left.
        if (x <= here.X && fish.LocalScale.X < 0) fish.LocalScale = Vector3.One;
        else if (x >= here.X && fish.LocalScale.X > 0) fish.LocalScale = new Vector3(-1f, 1f, 1f);
        var t = Tweens.Move(fish, new Vector3(x, here.Y, here.Z), SwimSeconds).OnComplete(() => Swim(fish, slot));
        slot.Disposable = Disposable.Create(t, static tw => tw.Kill());
    }
}
