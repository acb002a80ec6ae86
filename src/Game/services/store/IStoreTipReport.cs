/// <summary>Where the store reports a tip earned by video; the level flow answers it, counting the tip for the level being played.</summary>
[GameContract]
public interface IStoreTipReport
{
    void TipCountAdded();
}
