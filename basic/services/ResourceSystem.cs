using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>
/// Loads assets by path from the asset store. A loading error becomes two error lines in the log and no
/// result; a missing asset is simply no result. The asynchronous forms run on the root object.
/// </summary>
public static class ResourceSystem
{
    /// <summary>The asset of kind <typeparamref name="T"/> at <paramref name="assetPath"/>, or none.</summary>
    public static T? LoadAsset<T>(string assetPath) where T : Asset => LoadAsset<T>(assetPath, out _);

    /// <summary>
    /// <see cref="LoadAsset{T}(string)"/>, also handing back the error it caught and logged (none when the load
    /// raised nothing), so a caller that cannot do without the asset can say why it is not there.
    /// </summary>
    internal static T? LoadAsset<T>(string assetPath, out Exception? error) where T : Asset
    {
        Engine engine = Engine.Current;
        error = null;
        try
        {
            return engine.Assets.Load<T>(assetPath);
        }
        catch (Exception e)
        {
            engine.Log.Error("LoadAsset() is error! assetPath = " + assetPath);
            engine.Log.Error(e.Message);
            error = e;
            return null;
        }
    }

    /// <summary>Every asset of kind <typeparamref name="T"/> at <paramref name="assetPath"/>; none on an error.</summary>
    public static T[]? LoadAllAssets<T>(string assetPath) where T : Asset
    {
        Engine engine = Engine.Current;
        try
        {
            return engine.Assets.LoadAll<T>(assetPath);
        }
        catch (Exception e)
        {
            engine.Log.Error("LoadAllAssets() is error! assetPath = " + assetPath);
            engine.Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Loads the asset in the background and then calls <paramref name="action"/> with it (none when there is
    /// no such asset). A loading error is logged and <paramref name="action"/> is not called.
    /// </summary>
    public static void LoadAssetAsync<T>(string assetPath, Action<T?>? action) where T : Asset =>
        GameManager.Instance.StartRoutine(LoadAsync(assetPath, action));

    /// <summary>Releases unreferenced memory and assets, in two passes, on the root object.</summary>
    public static void ClearAllUnsedData() => GameManager.Instance.StartRoutine(ClearUnusedData());

    private static IEnumerator<object?> LoadAsync<T>(string assetPath, Action<T?>? action) where T : Asset
    {
        AssetRequest<T>? request = StartLoad<T>(assetPath);
        if (request is null) yield break;
        yield return request;
        if (request.Error is not null)
        {
            LogAsyncError(assetPath, request.Error);
            yield break;
        }
        if (request.IsDone && action is not null) action(request.Asset);
    }

    private static AssetRequest<T>? StartLoad<T>(string assetPath) where T : Asset
    {
        try
        {
            return Engine.Current.Assets.LoadAsync<T>(assetPath);
        }
        catch (Exception e)
        {
            LogAsyncError(assetPath, e);
            return null;
        }
    }

    private static void LogAsyncError(string assetPath, Exception e)
    {
        EngineLog log = Engine.Current.Log;
        log.Error("LoadAssetAsync() is error! assetPath=" + assetPath);
        log.Error(e.Message);
    }

    private static IEnumerator<object?> ClearUnusedData()
    {
        GC.Collect();
        AssetReleaseOperation first = Engine.Current.Assets.ReleaseUnused();
        yield return first;
        if (first is { IsDone: true })
        {
            GC.Collect();
            AssetReleaseOperation second = Engine.Current.Assets.ReleaseUnused();
            yield return second;
        }
    }
}
