using Rampart.Engine.Bundles;
using Rampart.Engine.Objects;

namespace Rampart.Shell.assets;

/// <summary>Reads one text table from the bundle "data_csv" of the group "Bundles", on a carrier object made for the load.</summary>
public sealed class LocalDataLoader : Behaviour
{
    public const string BundleName = "data_csv";

    /// <summary>The table's asset name (the carrier object is named after it with "Loader").</summary>
    public new string name = "";
    public Action<string>? loadEnd;
    public Action<string>? loadFailed;

    /// <summary>
    /// Loads the table <paramref name="tableName"/>: <paramref name="onLoaded"/> gets its text and the carrier goes;
    /// otherwise <paramref name="onFailed"/> gets "No Exist File : " + the name and the carrier stays.
    /// </summary>
    public static void Load(string tableName, Action<string>? onLoaded, Action<string>? onFailed)
    {
        var carrier = new SceneObject(tableName + "Loader");
        var loader = carrier.AddComponent<LocalDataLoader>();
        loader.name = tableName;
        loader.loadEnd = onLoaded;
        loader.loadFailed = onFailed;
        var bundle = AssetBundleGroup.GetManager(TemplateLoader.GroupName).GetBundleLoader(BundleName);
        if (bundle is null)
        {
            loader.Fail();
            return;
        }
        bundle.LoadAssetAsync(tableName, typeof(TextAsset), loader.OnLoaded);
    }

    private void OnLoaded(object? asset)
    {
        if (asset is not TextAsset table)
        {
            Fail();
            return;
        }
        loadEnd?.Invoke(table.text);
        SceneObject.Destroy(sceneObject);
    }

    private void Fail() => loadFailed?.Invoke("No Exist File : " + name);
}
