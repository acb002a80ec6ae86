using System.Numerics;

namespace Engine;

public enum CanvasMode
{
    /// <summary>On the camera plane, sized to the reference resolution matched to the screen height.</summary>
    Camera,
    /// <summary>Placed in the world by its own transform (a scale of 0.01 gives 100 canvas units per world unit).</summary>
    World,
}

/// <summary>
/// Root of a UI tree. The canvas draws as one unit with its own sort key; its graphics draw in tree order.
/// A nested canvas joins its parent's unit unless it overrides sorting.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    private sealed class State
    {
        public readonly List<Canvas> Live = new();
    }

    private static List<Canvas> Live => EngineContext.Of<State>().Live;
    private LayerRef _layer = new(SortingLayers.Ui);
    private bool _overrideSorting;

    public CanvasMode Mode { get; set; } = CanvasMode.Camera;
    /// <summary>The camera this canvas follows and is seen through; the main camera when null.</summary>
    public Camera? Camera { get; set; }
    /// <summary>For a nested canvas: draw as a unit of its own with <see cref="LayerName"/> and <see cref="Order"/>.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting == value) return; _overrideSorting = value; RenderRuntime.MarkStructureDirty(); }
    }
    public string LayerName { get => _layer.Name; set => _layer.Name = value; }
    public int Order { get; set; }
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    /// <summary>Whether the pointer can hit this canvas's graphics.</summary>
    public bool HitTesting { get; set; } = true;

    internal int LayerIndex => _layer.Index;

    /// <summary>The camera used for this canvas: its own, else the main one.</summary>
    public Camera? ViewCamera => Camera != null && Camera.IsActiveAndEnabled ? Camera : Camera.Main;

    /// <summary>The outermost enabled canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var p = Owner.Parent; p != null; p = p.Parent)
            {
                var c = p.Get<Canvas>();
                if (c != null && c.Enabled) root = c;
            }
            return root;
        }
    }

    public bool IsRoot => ReferenceEquals(RootCanvas, this);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var m = root.Transform.WorldMatrix * View.Of(root.ViewCamera).WorldToScreen;
            return MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        }
    }

    /// <summary>Puts a camera-mode root canvas on its camera's plane; UI world positions then match sprite space.</summary>
    internal void SyncToCamera()
    {
        if (Mode != CanvasMode.Camera || !IsActiveAndEnabled || !IsRoot) return;
        if (Owner.Transform is not UiRect rect)
        {
            Log.WarnOnce("canvas-rect:" + Owner.Id, $"{Owner.Path}: a canvas needs a UI rect");
            return;
        }
        var view = View.Of(ViewCamera);
        var refH = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : DefaultReferenceResolution.Y;
        var size = new Vector2(refH * Screen.Width / Math.Max(1, Screen.Height), refH);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        if (rect.Parent is UiRect) rect.SetSize(size); else rect.SizeDelta = size;
        var scale = view.UnitsPerPixel * Screen.Height / refH;
        var ps = rect.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(Div(scale, ps.X), Div(scale, ps.Y), 1f);
        if (rect.LocalScale != local) rect.LocalScale = local;
        if (rect.RotationZ != 0f) rect.RotationZ = 0f;
        var pos = rect.Position;
        var target = new Vector3(view.Center.X, view.Center.Y, pos.Z);
        if (Vector3.DistanceSquared(pos, target) > 1e-12f) rect.Position = target;
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    internal static void SyncAll()
    {
        var live = Live;
        for (var i = 0; i < live.Count; i++) live[i].SyncToCamera();
    }

    protected internal override void OnEnabled()
    {
        Live.Add(this);
        RenderRuntime.MarkStructureDirty();
        SyncToCamera();
    }

    protected internal override void OnDisabled()
    {
        Live.Remove(this);
        RenderRuntime.MarkStructureDirty();
    }
}
