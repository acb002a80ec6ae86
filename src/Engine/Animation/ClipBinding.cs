/*
 * Resolves a clip's tracks once, then writes their sampled values many times. Bind looks up the
 * object and component for each track through Resolve and stores them in an array that runs
 * parallel to the clip's track list. Apply walks both by the same index, samples each track and
 * writes the result through the stored reference. Before the first Bind, Apply does nothing.
 * ClipPlayer binds when a clip starts and then calls Apply to show each sampled time.
 */
namespace Engine;

/// <summary>
/// A clip's tracks resolved against a root object: each track's object and the component it writes. Tracks
/// whose object or component is missing are reported once and skipped; the others still play.
/// </summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// What one track writes to. A null Object marks a track to skip, so the default value stands
    /// for "not resolved"; the other fields are filled only as the track's property needs.
    /// </summary>
    private struct Target
    {
        public SceneObject? Object;
        public Transform? Transform;
        public UiRect? Rect;
        public IColorTarget? Color;
        public IAlphaTarget? Group;
        public IFillTarget? Fill;
        public SpriteView? SpriteView;
        public Image? Image;
        public Material? Material;
    }

    /// <summary>
    /// Entry i belongs to track i of Clip. The array may be longer than the track list, because
    /// Bind reuses it when it is big enough.
    /// </summary>
    private Target[] _targets = Array.Empty<Target>();

    public AnimClip? Clip { get; private set; }
    public SceneObject? Root { get; private set; }

    /// <summary>
    /// Compares by reference, so an equal but separate clip counts as unbound. ClipPlayer keeps the
    /// resolved targets while this is true.
    /// </summary>
    public bool IsBoundTo(AnimClip clip, SceneObject root) => ReferenceEquals(Clip, clip) && ReferenceEquals(Root, root);

    public void Bind(AnimClip clip, SceneObject root)
    {
        Clip = clip;
        Root = root;
        var tracks = clip.Tracks;
        // Clearing a reused array drops references left by a longer clip: going from 5 tracks to
        // 3, entries 3 and 4 would otherwise keep their old objects reachable.
        if (_targets.Length < tracks.Count) _targets = new Target[tracks.Count];
        else Array.Clear(_targets);
        for (var i = 0; i < tracks.Count; i++) _targets[i] = Resolve(clip, tracks[i], root);
    }

    /// <summary>
    /// Returns a target with Object set only if everything the property needs was found. Apply
    /// relies on that for its null-forgiving accesses.
    /// </summary>
    private static Target Resolve(AnimClip clip, ClipTrack track, SceneObject root)
    {
        var obj = root.Find(track.Path);
        if (obj == null)
        {
            Report(clip, track, root, "path", $"object \"{track.Path}\" not found");
            return default;
        }
        var t = new Target { Object = obj, Transform = obj.Transform };
        string? missing = null;
        switch (track.Property)
        {
            case ClipProperty.AnchoredX or ClipProperty.AnchoredY:
                t.Rect = obj.Rect;
                if (t.Rect == null) missing = "UiRect";
                break;
            case ClipProperty.Sprite:
                t.SpriteView = obj.Get<SpriteView>();
                // SpriteView wins when the object has both; Image is looked up only as the
                // fallback.
                t.Image = t.SpriteView == null ? obj.Get<Image>() : null;
                if (t.SpriteView == null && t.Image == null) missing = "SpriteView or Image";
                break;
            case ClipProperty.Color:
                t.Color = obj.Get<IColorTarget>();
                if (t.Color == null) missing = "SpriteView, Image or other graphic";
                break;
            case ClipProperty.Alpha:
                t.Group = obj.Get<IAlphaTarget>();
                // With no alpha target, the track falls back to a colour target, and Apply then
                // changes only the colour's A.
                t.Color = t.Group == null ? obj.Get<IColorTarget>() : null;
                if (t.Group == null && t.Color == null) missing = "UiGroup, SpriteView, Image or other graphic";
                break;
            case ClipProperty.Fill:
                t.Fill = obj.Get<IFillTarget>();
                if (t.Fill == null) missing = "Image";
                break;
            case ClipProperty.MaterialFloat:
                t.SpriteView = obj.Get<SpriteView>();
                t.Image = t.SpriteView == null ? obj.Get<Image>() : null;
                // A SpriteView without a material counts as missing even if the object also has an
                // Image, since Image was not looked up in that case.
                var m = t.SpriteView?.Material ?? t.Image?.Material;
                if (m == null) { missing = "SpriteView or Image with a material"; break; }
                // A shared material asset is copied for this renderer at its first write, so edits stay local.
                if (AssetRegistry.IsAsset(m))
                {
                    // The clone goes back onto the renderer as well as into the target, so the
                    // values Apply sets through the stored reference reach this renderer and not
                    // the shared asset.
                    m = m.Clone();
                    if (t.SpriteView != null) t.SpriteView.Material = m; else t.Image!.Material = m;
                }
                t.Material = m;
                break;
        }
        if (missing == null) return t;
        Report(clip, track, root, "property", $"object \"{obj.Path}\" has no {missing} to write \"{PropertyWord(track)}\"");
        // The half-filled target is discarded, because its Object is already set and Apply would
        // otherwise try to write through a null component.
        return default;
    }

    /// <summary>
    /// The log key joins root id, clip key and track index, so binding the same pair again does not
    /// repeat the message, while another root gets its own.
    /// </summary>
    private static void Report(AnimClip clip, ClipTrack track, SceneObject root, string field, string message) =>
        Log.ErrorOnce($"clip-bind:{root.Id}:{clip.Key}:{track.Index}",
            $"{clip.File}: {root.Path}: tracks[{track.Index}].{field}: {message}");

    /// <summary>
    /// NameOf has no parameter to work with and would give "material.NAME", so the real name is put
    /// together here.
    /// </summary>
    internal static string PropertyWord(ClipTrack t) =>
        t.Property == ClipProperty.MaterialFloat ? "material." + t.Param : ClipFormat.NameOf(t.Property);

    /// <summary>Writes every bound track's value at a time of the clip (0..Length).</summary>
    public void Apply(float clipTime)
    {
        var clip = Clip;
        if (clip == null) return;
        // Keys are sampled at clip time plus Offset: with an Offset of 0.5, a clipTime of 0.25
        // samples at 0.75.
        var t = clipTime + clip.Offset;
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            ref var target = ref _targets[i];
            var obj = target.Object;
            // Also skips an object destroyed since Bind, as the stored reference outlives it.
            if (obj == null || !obj.IsAlive) continue;
            var track = tracks[i];
            switch (track.Property)
            {
                case ClipProperty.PositionX:
                {
                    // Only one axis is replaced, so separate x and y tracks can drive the same
                    // object. The scale and anchored cases do likewise.
                    var p = target.Transform!.LocalPosition;
                    target.Transform.LocalPosition = p with { X = track.SampleFloat(t) };
                    break;
                }
                case ClipProperty.PositionY:
                {
                    var p = target.Transform!.LocalPosition;
                    target.Transform.LocalPosition = p with { Y = track.SampleFloat(t) };
                    break;
                }
                case ClipProperty.RotationZ:
                    target.Transform!.LocalRotationZ = track.SampleFloat(t);
                    break;
                case ClipProperty.ScaleX:
                {
                    var s = target.Transform!.LocalScale;
                    target.Transform.LocalScale = s with { X = track.SampleFloat(t) };
                    break;
                }
                case ClipProperty.ScaleY:
                {
                    var s = target.Transform!.LocalScale;
                    target.Transform.LocalScale = s with { Y = track.SampleFloat(t) };
                    break;
                }
                case ClipProperty.Active:
                    // ClipFormat stores active keys as 1 or 0, and 0.5 splits the two.
                    obj.SetActive(track.SampleFloat(t) >= 0.5f);
                    break;
                case ClipProperty.Sprite:
                {
                    // The sample may be null, as a sprite key may be null in the file; it is
                    // written like any other value.
                    var sp = track.SampleSprite(t);
                    if (target.SpriteView != null) target.SpriteView.Sprite = sp;
                    else if (target.Image != null) target.Image.Sprite = sp;
                    break;
                }
                case ClipProperty.Color:
                    target.Color!.Color = track.SampleColor(t);
                    break;
                case ClipProperty.Alpha:
                {
                    var a = track.SampleFloat(t);
                    if (target.Group != null) target.Group.Alpha = a;
                    else target.Color!.Color = target.Color.Color with { A = a };
                    break;
                }
                case ClipProperty.Fill:
                    target.Fill!.FillAmount = track.SampleFloat(t);
                    break;
                case ClipProperty.AnchoredX:
                {
                    var p = target.Rect!.AnchoredPosition;
                    target.Rect.AnchoredPosition = p with { X = track.SampleFloat(t) };
                    break;
                }
                case ClipProperty.AnchoredY:
                {
                    var p = target.Rect!.AnchoredPosition;
                    target.Rect.AnchoredPosition = p with { Y = track.SampleFloat(t) };
                    break;
                }
                case ClipProperty.MaterialFloat:
                    target.Material!.SetFloat(track.Param, track.SampleFloat(t));
                    break;
            }
        }
    }
}
