/// <summary>Scrolls the "FlowRange" value of a material from -1 towards 1, over and over.</summary>
public sealed class FlowShaderController : Component
{
    public const string Property = "FlowRange";

    public float flowSpeed = 0.1f;
    public float flowValue;
    public Material? material;

    protected override void OnFirstRun()
    {
        material = Get<Image>()?.Material ?? Get<SpriteView>()?.Material;
        if (material == null) Log.Error($"{Owner.Path}: FlowShaderController finds no material on its image or sprite");
    }

    protected override void OnUpdate()
    {
        if (material == null) return;
        flowValue += Time.Delta * flowSpeed;
        // The overshoot is dropped, so each later sweep starts at exactly -1. With the default
        // speed of 0.1, the first run from 0 to 1 takes about 10 seconds and a full sweep of 2
        // about 20.
        if (flowValue >= 1f) flowValue = -1f;
        material.SetFloat(Property, flowValue);
    }
}
