namespace Engine;

/// <summary>Render-side state of the effects: queued render targets, camera passes and masks.</summary>
internal static class EffectsRuntime
{
    private sealed class State
    {
        public readonly List<RenderTargetCamera> TargetCameras = new();
        public readonly List<RenderTarget> Queued = new();
    }

    private static State S => EngineContext.Of<State>();

    internal static List<RenderTargetCamera> TargetCameras => S.TargetCameras;

    internal static void QueueTarget(RenderTarget t)
    {
        var queued = S.Queued;
        if (!queued.Contains(t)) queued.Add(t);
    }

    /// <summary>Runs the camera passes and hands the targets drawn this frame to the backend with the main list.</summary>
    internal static void AfterBuild(RenderList main)
    {
        var s = S;
        var cameras = s.TargetCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var rc = cameras[i];
            if (!rc.IsActiveAndEnabled || rc.Target is not { Released: false } target || rc.ViewCamera is not { } cam) continue;
            try { RenderRuntime.BuildView(target.BeginDraw(), cam, target.Width, target.Height); }
            catch (Exception e) { Log.ErrorOnce("rtcam:" + rc.Owner.Id, $"{rc.Owner.Path}: rendering into a target failed: {e}"); }
        }
        var queued = s.Queued;
        for (var i = 0; i < queued.Count; i++) main.Targets.Add(queued[i]);
        queued.Clear();
    }
}
