/*
 * Turns a file reference into the data asset that the loader holds for it, and gives the asset's
 * source back when writing.
 */
namespace Velmora.Platform.Content;

/// <summary>A data asset file: <c>{ "asset": "assets/fish/Red.json" }</c>; one shared instance per file.</summary>
internal sealed class AssetRefSerializer() : FileRefSerializer("asset", "data asset")
{
    public override bool Handles(Type t) => typeof(DataAsset).IsAssignableFrom(t);

    protected override ValuePlan? Refer(ValueReader r, ContentLoader loader, string source, string keyPath, Type t)
    {
        if (loader.ReferAsset(r.Record, keyPath, source) is not { Asset: { } asset })
        {
            return null;
        }

        // Handles accepts DataAsset and its subclasses, so whether the file's asset fits this
        // field's type can be tested only once the asset is there.
        if (!t.IsInstanceOfType(asset))
        {
            r.Error(keyPath, "a data asset that fits " + ValueSerializers.TypeName(t), $"{JsonText.Quote(source)}, a {asset.GetType().Name}");
            return null;
        }

        return new ConstantValue(asset);
    }

    protected override string SourceOf(object value) => ((DataAsset)value).Source;
}
