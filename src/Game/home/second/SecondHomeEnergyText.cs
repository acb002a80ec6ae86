/// <summary>The energy counter of the second home's counter bar.</summary>
public sealed class SecondHomeEnergyText : StatsCountText
{
    protected override ItemType Kind => ItemType.Energy;
    protected override int Current => StatsManager.EnergyCount;

    protected override void Follow(Action<int> handler, bool on)
    {
        if (on) StatsManager.OnEnergyCountChange += handler;
        else StatsManager.OnEnergyCountChange -= handler;
    }
}
