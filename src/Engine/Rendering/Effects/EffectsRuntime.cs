namespace Roomlight.Engine;

/// <summary>Render-side state of the effects: queued render targets, camera passes and masks.</summary>
internal static class EffectsRuntime
{
    internal static readonly List<RenderTargetCamera> TargetCameras = new();
    private static readonly List<RenderTarget> Queued = new();

    internal static void QueueTarget(RenderTarget t)
    {
        if (!Queued.Contains(t)) Queued.Add(t);
    }

    /// <summary>Runs the camera passes and hands the targets drawn this frame to the backend with the main list.</summary>
    internal static void AfterBuild(RenderList main)
    {
        for (var i = 0; i < TargetCameras.Count; i++)
        {
            var rc = TargetCameras[i];
            if (!rc.IsActiveAndEnabled || rc.Target is not { Released: false } target || rc.ViewCamera is not { } cam) continue;
            try { RenderRuntime.BuildView(target.BeginDraw(), cam, target.Width, target.Height); }
            catch (Exception e) { Log.ErrorOnce("rtcam:" + rc.Owner.Id, $"{rc.Owner.Path}: rendering into a target failed: {e}"); }
        }
        for (var i = 0; i < Queued.Count; i++) main.Targets.Add(Queued[i]);
        Queued.Clear();
    }

    internal static void Reset()
    {
        TargetCameras.Clear();
        Queued.Clear();
        MaskRuntime.Reset();
        TexturePixels.Backend = null;
    }
}
