/// <summary>The rotation axis shared by the rotation action and the angle check.</summary>
public partial class RotionAction
{
    public enum Aixs
    {
        X = 0,
        Y = 1,
        Z = 2,
    }
}
