using System.Globalization;
using System.Numerics;
using System.Xml.Serialization;
using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>One pool's configuration: the template path, how long a handed-out object lives, and the room kept for idle objects.</summary>
public sealed class RecycleObjData
{
    /// <summary>Seconds of scaled time an object lives after it is handed out; then it goes back to its pool by itself.</summary>
    [XmlAttribute("LiveTime")] public float LiveTime { get; set; }

    /// <summary>The object template's path in the asset store, the key of the pool.</summary>
    [XmlAttribute("PrefabPath")] public string? PrefabPath { get; set; }

    /// <summary>The initial capacity of the pool's idle stack; not a limit.</summary>
    [XmlAttribute("CacheMaxCount")] public int CacheMaxCount { get; set; }
}

/// <summary>The pool configuration's root record: one <see cref="RecycleObjData"/> per pool, in file order.</summary>
public sealed class RecycleObjDataFile
{
    [XmlArray("RecycleObjArray")]
    [XmlArrayItem("RecycleObjData")]
    public RecycleObjData[]? RecycleObjArray { get; set; }
}

/// <summary>
/// Pools of live scene objects copied from object templates: an object given back is deactivated and handed
/// out again instead of being destroyed and copied anew, the one given back last first. Each pool belongs to
/// one template path and is configured by the first record of <see cref="PATHCONST.PATH_FILE_RECYCLEOBJDATA"/>
/// that names it; it is made the first time an object of that path is asked for. Nothing ticks the pools:
/// the user calls <see cref="UpdateRecyclePools"/> once a frame to run the lifetimes on scaled time.
///
/// The configuration is read at the first use; when it cannot be read that use fails with an error naming
/// the configuration's path, and so does every later one. An object destroyed from outside (a scene switch
/// destroys what is not kept) leaves its pool: it is never handed out again.
/// </summary>
public static class RecyclePoolSystem
{
    private static readonly EngineLocal<State> s_state = new(Create);

    /// <summary>The service's fields, one set per engine.</summary>
    private sealed class State
    {
        public RecycleObjDataFile m_recycleObjDataFile = null!;
        public Dictionary<string, RecyclePool> m_recyclePoolDic = null!;
    }

    private static State Create()
    {
        RecycleObjDataFile file = ReadConfiguration(PATHCONST.PATH_FILE_RECYCLEOBJDATA);
        return new State
        {
            m_recycleObjDataFile = file,
            m_recyclePoolDic = new Dictionary<string, RecyclePool>(file.RecycleObjArray!.Length, StringComparer.Ordinal),
        };
    }

    // the service cannot start without its records; the error names the configuration and why
    private static RecycleObjDataFile ReadConfiguration(string path)
    {
        RecycleObjDataFile? file;
        try
        {
            file = TextSystem.ReadFromResourcesPath<RecycleObjDataFile>(path);
        }
        catch (Exception e) when (e is IOException or FormatException or ContentFormatException or AssetPathException)
        {
            throw new RecyclePoolConfigException(path, e.Message, e);
        }
        if (file?.RecycleObjArray is not RecycleObjData[] records)
            throw new RecyclePoolConfigException(path, "the document has no <RecycleObjArray> element.", null);
        for (int i = 0; i < records.Length; i++)
        {
            if (float.IsNaN(records[i].LiveTime))
                throw new RecyclePoolConfigException(path,
                    string.Create(CultureInfo.InvariantCulture, $"record {i + 1} (PrefabPath=\"{records[i].PrefabPath}\") has LiveTime=NaN; a lifetime is a number of seconds."), null);
        }
        return file;
    }

    /// <summary>
    /// Hands out an object of the pool of <paramref name="prefabPath"/> under <paramref name="parent"/> (the scene
    /// root when none) at a world placement, making the pool on first use. A path that no record configures
    /// fails with "GetPoolOjb() is error! prefabPath=" and the path.
    /// </summary>
    public static RecycleObj GetRecycleOjbFromPool(string prefabPath, Node? parent, Vector3 worldPos, Quaternion qua)
    {
        ArgumentNullException.ThrowIfNull(prefabPath);
        State s = s_state.Value;
        if (!s.m_recyclePoolDic.TryGetValue(prefabPath, out RecyclePool? pool))
        {
            ObjectTemplate? prefab = Engine.Current.Assets.Load<ObjectTemplate>(prefabPath);
            RecycleObjData[] records = s.m_recycleObjDataFile.RecycleObjArray!;
            for (int i = 0; i < records.Length; i++)
            {
                if (!string.Equals(records[i].PrefabPath, prefabPath, StringComparison.Ordinal)) continue;
                pool = new RecyclePool(prefab, records[i]);
                s.m_recyclePoolDic.Add(prefabPath, pool);
                break;
            }
        }
        if (pool is null) throw new KeyNotFoundException("GetPoolOjb() is error! prefabPath=" + prefabPath);
        return pool.GetObj(parent, worldPos, qua);
    }

    /// <summary>Gives a handed-out object back to its pool; true when the pool took it back.</summary>
    public static bool RecycleObjToPool(RecycleObj obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // a handle whose pool was cleared has no record any more
        if (obj.Data?.PrefabPath is not string path) return false;
        return s_state.Value.m_recyclePoolDic.TryGetValue(path, out RecyclePool? pool) && pool.RecycleObj(obj);
    }

    /// <summary>Runs one frame of scaled time on every handed-out object and gives back those whose lifetime ran out.</summary>
    public static void UpdateRecyclePools()
    {
        foreach (RecyclePool pool in s_state.Value.m_recyclePoolDic.Values) pool.UpdateAllObjs();
    }

    /// <summary>Destroys every object of the pool of <paramref name="prefabPath"/>, handed out or idle, and forgets the pool.</summary>
    public static void ClearRecyclePool(string prefabPath)
    {
        ArgumentNullException.ThrowIfNull(prefabPath);
        State s = s_state.Value;
        if (!s.m_recyclePoolDic.TryGetValue(prefabPath, out RecyclePool? pool)) return;
        pool.ClearAllObjs();
        s.m_recyclePoolDic.Remove(prefabPath);
    }

    /// <summary>The pool of <paramref name="prefabPath"/>, or none (for tests).</summary>
    internal static RecyclePool? PoolOf(string prefabPath) =>
        s_state.Value.m_recyclePoolDic.TryGetValue(prefabPath, out RecyclePool? pool) ? pool : null;

    /// <summary>The pools of one template: idle objects on a stack, handed-out ones in the order they went out.</summary>
    public sealed class RecyclePool
    {
        private Stack<RecycleObj> inactiveStack;
        private List<RecycleObj> activeList;

        /// <summary>A pool of copies of <paramref name="prefab"/> configured by <paramref name="data"/>; a negative <c>CacheMaxCount</c> is refused.</summary>
        public RecyclePool(ObjectTemplate? prefab, RecycleObjData data)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (data.CacheMaxCount < 0)
                throw new ArgumentOutOfRangeException(nameof(data), data.CacheMaxCount,
                    $"The pool of '{data.PrefabPath}' cannot be made: CacheMaxCount={data.CacheMaxCount.ToString(CultureInfo.InvariantCulture)} is below 0.");
            Prefab = prefab;
            Data = data;
            inactiveStack = new Stack<RecycleObj>(data.CacheMaxCount);
            activeList = new List<RecycleObj>();
        }

        /// <summary>The template new objects are copied from; none when the asset store had none at the path.</summary>
        public ObjectTemplate? Prefab { get; private set; }

        /// <summary>The pool's record; none once the pool is cleared.</summary>
        public RecycleObjData? Data { get; private set; }

        /// <summary>How many objects are handed out.</summary>
        public int ActiveCount => activeList.Count;

        /// <summary>How many objects wait to be handed out again.</summary>
        public int InactiveCount => inactiveStack.Count;

        /// <summary>Hands out the object given back last, re-placed; or, with none idle, a new copy of the template.</summary>
        public RecycleObj GetObj(Node? parent, Vector3 worldPos, Quaternion qua)
        {
            RecycleObjData data = Data ?? throw new InvalidOperationException("GetObj() is error! the pool is cleared.");
            while (inactiveStack.Count > 0)
            {
                RecycleObj idle = inactiveStack.Pop();
                // destroyed from outside while idle: it leaves the pool
                if (!EngineObject.IsLive(idle.Go)) continue;
                activeList.Add(idle);
                idle.Init(parent, worldPos, qua);
                return idle;
            }
            if (Prefab is null)
                throw new InvalidOperationException($"GetObj() is error! prefabPath={data.PrefabPath}: there is no object template '{data.PrefabPath}' to copy.");
            SceneObject go = ObjectTemplate.Instantiate(Prefab, parent, worldPos, qua);
            var obj = new RecycleObj(data, go);
            activeList.Add(obj);
            obj.Init();
            return obj;
        }

        /// <summary>Takes a handed-out object back and deactivates it; false, changing nothing, for an object this pool has not handed out.</summary>
        public bool RecycleObj(RecycleObj obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            int at = activeList.IndexOf(obj);
            if (at < 0) return false;
            activeList.RemoveAt(at);
            // destroyed from outside: nothing is left to hand out again
            if (!EngineObject.IsLive(obj.Go)) return false;
            inactiveStack.Push(obj);
            obj.Recycle();
            return true;
        }

        /// <summary>Runs one frame of lifetime on every handed-out object, from the last handed out to the first.</summary>
        public void UpdateAllObjs()
        {
            // the walk goes backwards so a removal keeps the unvisited entries in place
            for (int i = activeList.Count - 1; i >= 0; i--)
            {
                if (i >= activeList.Count) continue;
                RecycleObj obj = activeList[i];
                if (!EngineObject.IsLive(obj.Go))
                {
                    activeList.RemoveAt(i);
                    continue;
                }
                obj.Update();
            }
        }

        /// <summary>Destroys every object of the pool, handed out (last first) and idle (given back last first), and lets go of the template and record.</summary>
        public void ClearAllObjs()
        {
            for (int i = activeList.Count - 1; i >= 0; i--)
            {
                activeList[i].ClearData();
                activeList.RemoveAt(i);
            }
            while (inactiveStack.Count > 0) inactiveStack.Pop().ClearData();
            inactiveStack = new Stack<RecycleObj>(0);
            activeList = new List<RecycleObj>(0);
            Prefab = null;
            Data = null;
        }
    }

    /// <summary>The handle of one pooled object: its scene object, its pool's record and its lifetime left.</summary>
    public sealed class RecycleObj
    {
        /// <summary>A handle of <paramref name="go"/> with the lifetime of <paramref name="data"/>.</summary>
        public RecycleObj(RecycleObjData data, SceneObject go)
        {
            ArgumentNullException.ThrowIfNull(data);
            ArgumentNullException.ThrowIfNull(go);
            Data = data;
            Go = go;
            LiveTimer = data.LiveTime;
        }

        /// <summary>The scene object.</summary>
        public SceneObject Go { get; }

        /// <summary>The record of its pool; none once the pool is cleared.</summary>
        public RecycleObjData? Data { get; private set; }

        /// <summary>Seconds of lifetime left.</summary>
        public float LiveTimer { get; private set; }

        /// <summary>Restarts the lifetime and activates the object where it stands.</summary>
        public void Init()
        {
            LiveTimer = LiveTimeOf(Data);
            Go.SetActive(true);
        }

        /// <summary>
        /// Restarts the lifetime, moves the object under <paramref name="parent"/> keeping its size in the world, places
        /// it at a world position and rotation and activates it.
        /// </summary>
        public void Init(Node? parent, Vector3 worldPos, Quaternion qua)
        {
            LiveTimer = LiveTimeOf(Data);
            Node node = Go.Node;
            // a move keeps the world position and rotation but not the scale: without this, an object handed out
            // again under a parent of another scale would grow or shrink
            Vector3 worldScale = node.LossyScale;
            node.SetParent(parent, keepWorld: true);
            if (parent is not null) node.LocalScale = ScaleUnder(parent.LossyScale, worldScale, node.LocalScale);
            else node.LocalScale = worldScale;
            node.Position = worldPos;
            node.Rotation = qua;
            Go.SetActive(true);
        }

        // the local scale that gives worldScale under a parent of parentScale; an axis the parent flattens keeps its own
        private static Vector3 ScaleUnder(Vector3 parentScale, Vector3 worldScale, Vector3 local) => new(
            parentScale.X == 0f ? local.X : worldScale.X / parentScale.X,
            parentScale.Y == 0f ? local.Y : worldScale.Y / parentScale.Y,
            parentScale.Z == 0f ? local.Z : worldScale.Z / parentScale.Z);

        /// <summary>One frame of scaled time off the lifetime; once it has run out the object goes back to its pool.</summary>
        public void Update()
        {
            LiveTimer -= Engine.Current.Clock.DeltaTime;
            if (LiveTimer <= 0f) RecycleObjToPool(this);
        }

        /// <summary>Deactivates the object.</summary>
        public void Recycle() => Go.SetActive(false);

        /// <summary>Destroys the object and drops the record: the handle is dead.</summary>
        public void ClearData()
        {
            Go.Destroy();
            Data = null;
        }

        private static float LiveTimeOf(RecycleObjData? data) =>
            data?.LiveTime ?? throw new InvalidOperationException("Init() is error! the object's pool is cleared.");
    }
}

/// <summary>The pool configuration cannot be read; the message names its path.</summary>
public sealed class RecyclePoolConfigException : InvalidOperationException
{
    internal RecyclePoolConfigException(string path, string detail, Exception? inner)
        : base($"The recycle pools cannot start: the pool configuration '{path}' cannot be read: {detail}", inner)
    {
        ConfigPath = path;
    }

    /// <summary>The asset path of the configuration.</summary>
    public string ConfigPath { get; }
}
