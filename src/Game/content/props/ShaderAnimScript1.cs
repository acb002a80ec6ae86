/// <summary>
/// A material reveal: each time the object is shown, the material's "_progress" runs from 0 to 1 in 0.8 s (the
/// engine's Reveal material wipes the picture away), then the object hides and <see cref="finishNC"/> completes.
/// Without <see cref="animMat"/> it drives the material of its own sprite or image.
/// </summary>
public sealed class ShaderAnimScript1 : Component
{
    public const string Progress = "_progress";
    public const float RevealSeconds = 0.8f;

    /// <summary>A material with the float "_progress" (the Reveal material).</summary>
    public Material? animMat;
    public NodeController? finishNC;

    private bool _checked, _broken;
    private Tween? _reveal;

    protected override void OnEnabled()
    {
        if (!_checked)
        {
            _checked = true;
            animMat ??= Get<SpriteView>()?.Material ?? Get<Image>()?.Material;
            var faults = new PuzzleFaults(this);
            if (animMat == null) faults.Add($"{nameof(animMat)} is empty and its own picture has no material");
            else if (animMat.Shader != ShaderKeys.Reveal && !animMat.Floats.ContainsKey(Progress))
                faults.Add($"{nameof(animMat)} (shader \"{animMat.Shader}\") has no \"{Progress}\"");
            _broken = faults.Report("it stays still");
        }
        if (_broken) return;
        _reveal?.Kill();
        var m = animMat!;
        m.SetFloat(Progress, 0f);
        _reveal = Tweens.MaterialFloat(m, Progress, 1f, RevealSeconds, Owner).Ease(Ease.Linear).OnComplete(() =>
        {
            Owner.SetActive(false);
            finishNC?.CheckCompletion();
        });
    }

    protected override void OnDestroyed() => _reveal?.Kill();
}
