/// <summary>Judges, when the scene asks, whether every ring stands upright (within 10° of 0); then shows its target.</summary>
public sealed class Check3Rotation : Component
{
    public const float Tolerance = 10f;

    public Transform?[] gos = [];
    public SceneObject? target;
    /// <summary>
    /// Set once all judged rings pass and not cleared here; from then on Check returns at once.
    /// </summary>
    public bool isOK;

    protected override void OnFirstRun()
    {
        var empty = Enumerable.Range(0, gos.Length).Where(i => gos[i] == null).Select(i => $"gos[{i}]").ToList();
        if (empty.Count > 0)
            Log.Error($"{Owner.Path} ({nameof(Check3Rotation)}): {string.Join(", ", empty)} empty; those rings are not judged");
    }

    public void Check()
    {
        if (isOK) return;
        Log.Info("开始检测：");
        for (var i = 0; i < gos.Length; i++)
        {
            if (gos[i] is not { } ring) continue;
            var angle = ring.LocalRotationZ;
            Log.Info($"{i}的角度：{angle}");
            // Accepts both sides of upright, as a slight turn backwards reads just under 360: 8
            // and 352 pass, 12 and 348 do not.
            if (angle <= Tolerance || angle >= 360f - Tolerance)
            {
                Log.Info($"合格的圈：{i}");
                continue;
            }
            Log.Info($"不合格的圈:{i}");
            // The first ring out of place ends the check, so later rings are neither judged nor
            // logged.
            return;
        }
        isOK = true;
        target?.SetActive(true);
    }
}
