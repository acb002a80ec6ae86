public abstract partial class DataAssetHolder
{
    /// <summary>The record of a data asset: hands the loaded asset its load and release hooks.</summary>
    public sealed partial class DataAssetRecord : AssetData
    {
        /// <summary>The loaded data asset, while it is loaded.</summary>
        public DataAssetHolder? Asset { get; private set; }

        protected override void InitEntityComponents() => Manager!.Add(Entity, new AssetDataCpn(Persistent));

        public override void OnLoadToMemory(EventMessage message)
        {
            Asset = message.passingObject as DataAssetHolder;
            if (Asset == null) return;
            if (Asset is DataAssetInit init) init.AssetKey ??= Key;
            Asset.OnLoadToMemory();
        }

        public override void OnReleaseFromMemory(EventMessage message)
        {
            var asset = Asset;
            if (asset == null) return;
            Asset = null;
            asset.OnReleaseFromMemory();
        }
    }
}
