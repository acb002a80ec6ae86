/// <summary>
/// Sits on the root of an object template. Its statics are the parents under which template instances are placed:
/// the first scene's root sets them when it is created.
/// </summary>
public partial class TemplateAssetTag : Component
{
    public enum TemplateRootType { Ui = 0, Sprite = 1 }

    public static Transform? UiRoot;
    public static Transform? GameRoot;

    public TemplateRootType RootType;
    public bool ForceReset;
    public SceneObject? instantiatedObject;

    /// <summary>The record of an object template.</summary>
    public sealed partial class TemplateAssetData : AssetData
    {
        /// <summary>The loaded template, while it is loaded.</summary>
        public Template? asset;

        protected override void InitEntityComponents() => Manager!.Add(Entity, new AssetDataCpn(Persistent));

        public override void OnLoadToMemory(EventMessage message)
        {
            asset = message.passingObject as Template;
            if (asset == null || !Persistent) return;
            // A persistent template lives at the top level for the whole run, under its own name.
            var instance = Templates.Instantiate(asset, null);
            instance.Name = asset.Name;
        }

        public override void OnReleaseFromMemory(EventMessage message) => asset = null;
    }
}
