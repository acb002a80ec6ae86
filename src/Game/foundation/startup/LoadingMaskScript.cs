/// <summary>The full-screen cover shown while the game loads; drawn above everything, hidden until needed.</summary>
public sealed class LoadingMaskScript : Component
{
    public const int SortingOrder = 9990;

    protected override void OnCreated()
    {
        var canvas = Get<Canvas>();
        if (canvas == null)
            Log.Error($"{Owner.Path}: LoadingMaskScript needs a Canvas on its object");
        else
        {
            canvas.Camera = Camera.Main;
            canvas.OverrideSorting = true;
            canvas.LayerName = SortingLayers.Mask;
            canvas.Order = SortingOrder;
        }
        Owner.SetActive(false);
    }
}
