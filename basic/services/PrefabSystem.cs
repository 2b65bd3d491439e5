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

    /// <summary>Loads the template at <paramref name="prefabPath"/> and copies it at the scene root, placed as stored.</summary>
    public static SceneObject GetInstantiateNoCache(string prefabPath)
    {
        ObjectTemplate template = Require(ResourceSystem.LoadAsset<ObjectTemplate>(prefabPath), prefabPath);
        return ObjectTemplate.Instantiate(template);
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
            template = ResourceSystem.LoadAsset<ObjectTemplate>(prefabPath);
            cache.Add(prefabPath, template);
        }
        return ObjectTemplate.Instantiate(Require(template, prefabPath), parent, worldPos, qua);
    }

    /// <summary>How many paths the cache holds (failed loads included).</summary>
    public static int CachedCount => m_cachePrefabsDic.Value.Count;

    private static ObjectTemplate Require(ObjectTemplate? template, string prefabPath) =>
        template ?? throw new ArgumentNullException(null, $"There is no object template '{prefabPath}' to copy.");
}
