/// <summary>A statue in the close-up: a tap lowers it and picks it on the room's statue pick.</summary>
public sealed class ShenXiangControllerInFeature : Component
{
    public Image? clickImage;
    public Image? ImageUp;
    public Image? ImageDown;
    public int codeIndex;

    private bool _setUp;

    protected override void OnEnabled()
    {
        if (_setUp) return;
        _setUp = true;
        if (clickImage == null)
        {
            Log.Error($"{Owner.Path} ({nameof(ShenXiangControllerInFeature)}): {nameof(clickImage)} is empty; the statue cannot be picked");
            return;
        }
        Taps.Clicks(clickImage.Owner).Subscribe(this, static (_, s) => s.Pick()).AddTo(this);
    }

    private void Pick()
    {
        ImageUp?.Owner.SetActive(false);
        ImageDown?.Owner.SetActive(true);
        // Picked before the room's statue pick has registered: nothing to count it.
        ShenXiangControllerInScene.Instance?.EnterCode(codeIndex);
    }
}
