using System.Numerics;
using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>
/// Makes live scene objects from object templates: from a template held, from a path loaded anew each
/// time, or from a path through a cache that keeps each loaded template for the rest of the run.
/// </summary>
public static class PrefabSystem
{
    // a failed load is cached too (as none), so it is not retried
    private static readonly EngineLocal<Dictionary<string, ObjectTemplate?>> m_cachePrefabsDic =
        new(static () => new Dictionary<string, ObjectTemplate?>(4, StringComparer.Ordinal));

    // why a cached load gave none, for the paths whose file was there but could not be read
    private static readonly EngineLocal<Dictionary<string, Exception>> m_failedLoads =
        new(static () => new Dictionary<string, Exception>(StringComparer.Ordinal));

    /// <summary>Loads the template at <paramref name="prefabPath"/> and copies it at the scene root, placed as stored.</summary>
    public static SceneObject GetInstantiateNoCache(string prefabPath)
    {
        ObjectTemplate? template = ResourceSystem.LoadAsset<ObjectTemplate>(prefabPath, out Exception? error);
        return ObjectTemplate.Instantiate(Require(template, prefabPath, error));
    }

    /// <summary>Copies <paramref name="prefab"/> under <paramref name="parent"/> (the scene root when none) at a world placement.</summary>
    public static SceneObject GetInstantiateNoCache(ObjectTemplate? prefab, Node? parent, Vector3 worldPos, Quaternion qua) =>
        ObjectTemplate.Instantiate(prefab, parent, worldPos, qua);

    /// <summary>Copies the template at <paramref name="prefabPath"/>, loaded once per path, at a world placement.</summary>
    public static SceneObject GetInstantiateCache(string prefabPath, Node? parent, Vector3 worldPos, Quaternion qua)
    {
        Dictionary<string, ObjectTemplate?> cache = m_cachePrefabsDic.Value;
        if (!cache.TryGetValue(prefabPath, out ObjectTemplate? template))
        {
            template = ResourceSystem.LoadAsset<ObjectTemplate>(prefabPath, out Exception? error);
            cache.Add(prefabPath, template);
            if (error is not null) m_failedLoads.Value[prefabPath] = error;
        }
        Exception? cause = template is null && m_failedLoads.Value.TryGetValue(prefabPath, out Exception? failed) ? failed : null;
        return ObjectTemplate.Instantiate(Require(template, prefabPath, cause), parent, worldPos, qua);
    }

    /// <summary>How many paths the cache holds (failed loads included).</summary>
    internal static int CachedCount => m_cachePrefabsDic.Value.Count;

    // a template that is not there and one whose file cannot be read are told apart
    private static ObjectTemplate Require(ObjectTemplate? template, string prefabPath, Exception? error) =>
        template ?? throw (error is null
            ? new ArgumentNullException(null, $"There is no object template '{prefabPath}' to copy.")
            : new InvalidOperationException($"The object template '{prefabPath}' cannot be read: {error.Message}", error));
}
