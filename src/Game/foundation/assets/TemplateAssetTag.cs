using System.Runtime.CompilerServices;

/// <summary>
/// Sits on the root of an object template. The run's two roots are the parents under which template instances are
/// placed: the first scene's root sets them when it is created. The records work on the template's own tag, read
/// from the loaded template, so the instance it made is remembered for as long as the template stays loaded.
/// </summary>
public partial class TemplateAssetTag : Component
{
    public enum TemplateRootType { Ui = 0, Sprite = 1 }

    private sealed class State
    {
        public Transform? UiRoot, GameRoot;
        // One tag per loaded template instance: a template loaded again while still held keeps its instance.
        public readonly ConditionalWeakTable<Template, TemplateAssetTag> TagOfTemplate = new();
    }

    private static State S => GameSession.Of<State>();

    public static Transform? UiRoot { get => S.UiRoot; set => S.UiRoot = value; }
    public static Transform? GameRoot { get => S.GameRoot; set => S.GameRoot = value; }

    public TemplateRootType RootType;
    public bool ForceReset;
    public SceneObject? instantiatedObject;

    private Template? _template;

    /// <summary>The template's own tag, with its authored settings; null when its root carries none.</summary>
    public static TemplateAssetTag? Of(Template template)
    {
        var tags = S.TagOfTemplate;
        if (tags.TryGetValue(template, out var tag)) return tag;
        tag = template.ReadRootComponent<TemplateAssetTag>();
        if (tag == null) return null;
        tag._template = template;
        tags.AddOrUpdate(template, tag);
        return tag;
    }

    /// <summary>Places the template's instance in the scene: reuses it (moved last among its siblings) unless it must be made anew.</summary>
    public virtual void OnLoadToScene()
    {
        if (Alive(instantiatedObject) && ForceReset)
        {
            instantiatedObject!.Destroy();
            instantiatedObject = null;
        }
        if (Alive(instantiatedObject))
        {
            instantiatedObject!.Transform.SetLastSibling();
            return;
        }
        instantiatedObject = null;
        var parent = RootType switch
        {
            TemplateRootType.Sprite => GameRoot,
            TemplateRootType.Ui => UiRoot,
            _ => throw new ArgumentOutOfRangeException(nameof(RootType), RootType, "a template root is either Ui or Sprite"),
        };
        if (_template == null) throw new InvalidOperationException("this tag does not stand for a loaded template");
        if (parent == null || !parent.Owner.IsAlive)
            throw new InvalidOperationException($"no live {RootType} root to place \"{_template.Key}\" under; the first scene sets it");
        var instance = Templates.Instantiate(_template, parent.Owner);
        instance.Name = _template.Name;
        instantiatedObject = instance;
        if (instance.Get<CommonPanelScript>() is { } panel) instance.SetActive(panel.defaultActive);
    }

    public virtual void OnDestroyFromScene()
    {
        if (Alive(instantiatedObject)) instantiatedObject!.Destroy();
        instantiatedObject = null;
    }

    private static bool Alive(SceneObject? o) => o != null && o.IsAlive;

    /// <summary>An instance of the template under the parent, placed as the template places it locally.</summary>
    public static SceneObject InstantiateAndCheck(Template template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Templates.Instantiate(template, parent?.Owner);
    }

    /// <summary>An instance of the template under the parent, and its component of the requested type (null when it has none).</summary>
    public static T? InstantiateAndCheck<T>(Template template, Transform? parent) where T : class =>
        InstantiateAndCheck(template, parent).Get<T>();

    /// <summary>The record of an object template.</summary>
    public sealed partial class TemplateAssetData : AssetData
    {
        /// <summary>The loaded template, while it is loaded.</summary>
        public Template? asset;
        /// <summary>The template's own tag, while it is loaded.</summary>
        public TemplateAssetTag? target;

        protected override void InitEntityComponents() => Manager!.Add(Entity, new AssetDataCpn(Persistent));

        public override void OnLoadToMemory(EventMessage message)
        {
            asset = message.passingObject as Template;
            target = null;
            if (asset == null) return;
            if (Persistent)
            {
                // A persistent template lives at the top level for the whole run, under its own name.
                var instance = Templates.Instantiate(asset, null);
                instance.Name = asset.Name;
            }
            target = Of(asset);
        }

        public override void OnReleaseFromMemory(EventMessage message)
        {
            asset = null;
            target = null;
        }

        public override void OnLoadToScene()
        {
            if (Persistent) return;
            if (target == null)
                throw new InvalidOperationException(asset == null
                    ? "the template is not loaded"
                    : $"the template's root \"{asset.Name}\" carries no TemplateAssetTag");
            target.OnLoadToScene();
        }

        public override void OnDestroyFromScene()
        {
            if (Persistent) return;
            // Templates the new current scene also lists stay standing, so shared instances survive the switch.
            var current = SceneManagementSystem.CurrentScene;
            if (current != null && current.GetChildAssets().Contains(this)) return;
            target?.OnDestroyFromScene();
        }
    }
}
