/// <summary>The player's energy; the energy fly-in lands here.</summary>
public sealed class EnergyCountText : StatsCountText
{
    protected override ItemType Kind => ItemType.Energy;
    protected override int Current => StatsManager.EnergyCount;

    /// <summary>
    /// Switching off needs a handler equal to the one switched on; otherwise `-=` removes nothing
    /// and the static event keeps calling it.
    /// </summary>
    protected override void Follow(Action<int> handler, bool on)
    {
        if (on) StatsManager.OnEnergyCountChange += handler;
        else StatsManager.OnEnergyCountChange -= handler;
    }
}
