using System.Reflection;
using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>
/// The application's root object: one component on the scene object "GameManager", kept across scene
/// switches. It owns the game layer's managers and the events <see cref="OnInit"/>, <see cref="OnUpdate"/>
/// and <see cref="OnClear"/>, and hosts the routines of the static services so that scene switches do not
/// stop them.
/// </summary>
public sealed class GameManager : Component
{
    private static readonly object m_lock = new();

    // the single instance of the running engine ("process")
    private static readonly EngineLocal<Holder> m_instance = new(static () => new Holder());

    private sealed class Holder
    {
        public GameManager? Instance;

        // subscriptions of the static services, made again on every root object this engine creates
        public readonly List<Action<GameManager>> EveryRoot = new();
    }

    private bool m_isAlive;
    private Dictionary<Type, ManagerBase>? m_managersDic;

    // constructions of each manager class for this root object; a root object made later starts from none
    internal readonly Dictionary<Type, int> m_newCount = new();
    private bool m_pause;

    /// <summary>Raised once, at the root object's first run, after manager discovery.</summary>
    public event Action? OnInit;

    /// <summary>Raised every frame while the game is not paused.</summary>
    public event Action? OnUpdate;

    /// <summary>Raised by <see cref="Clear"/>.</summary>
    public event Action? OnClear;

    /// <summary>The single instance, created on first use (any other copy in the loaded scenes is destroyed).</summary>
    public static GameManager Instance
    {
        get
        {
            Holder holder = m_instance.Value;
            if (EngineObject.IsLive(holder.Instance)) return holder.Instance!;
            lock (m_lock)
            {
                GameManager[] placed = Engine.Current.Graph.FindAll<GameManager>();
                for (int i = placed.Length - 1; i >= 0; i--) placed[i].SceneObject.Destroy();
                var obj = new SceneObject("GameManager");
                GameManager created = obj.Add<GameManager>();
                holder.Instance = created;
                created.m_isAlive = true;
                obj.KeepAcrossScenes();
                for (int i = 0; i < holder.EveryRoot.Count; i++) holder.EveryRoot[i](created);
            }
            return holder.Instance;
        }
    }

    /// <summary>
    /// Runs <paramref name="attach"/> on the root object now (creating it if need be) and again on every root
    /// object made later, after the one before was destroyed. Static services whose state outlives a root
    /// object subscribe to its events this way, so their subscription moves to its successor.
    /// </summary>
    internal static void AttachToEveryRoot(Action<GameManager> attach)
    {
        ArgumentNullException.ThrowIfNull(attach);
        // taken first: a root made by this read already runs the attachments listed so far, not this one
        GameManager root = Instance;
        m_instance.Value.EveryRoot.Add(attach);
        attach(root);
    }

    /// <summary>False once the root object is gone (destroyed, or its engine ended).</summary>
    public static bool IsAlive
    {
        get
        {
            if (!Engine.HasCurrent) return false;
            GameManager? instance = m_instance.Value.Instance;
            return EngineObject.IsLive(instance) && instance!.m_isAlive;
        }
    }

    /// <summary>The registered manager of class <typeparamref name="T"/>.</summary>
    public T GetManager<T>() where T : ManagerBase
    {
        if (m_managersDic is null || !m_managersDic.TryGetValue(typeof(T), out ManagerBase? manager))
            throw new InvalidOperationException("GetManager() is error!");
        return (T)manager;
    }

    /// <summary>Pushes the panel bound to <paramref name="uiPanelPath"/>.</summary>
    public void SHOW_FIRST_UI(string uiPanelPath) => UISystem.PushUIPanel(uiPanelPath);

    /// <summary>Stops <see cref="OnUpdate"/> from the next frame on; nothing else stops.</summary>
    public void PauseGame() => m_pause = true;

    public void ResumeGame() => m_pause = false;

    /// <summary>Pauses, then raises <see cref="OnClear"/>; it does not resume.</summary>
    public void Clear()
    {
        m_pause = true;
        OnClear?.Invoke();
    }

    /// <summary>Asks the application to quit.</summary>
    public void ExitGame() => Engine.App.Quit();

    // the first run
    protected override void OnStart()
    {
        if (!ReferenceEquals(m_instance.Value.Instance, this))
        {
            SceneObject.Destroy();
            return;
        }
        Engine.Log.OutputEnabled = false;
        FindAllManager();
        OnInit?.Invoke();
    }

    protected override void OnFrame()
    {
        if (!m_pause) OnUpdate?.Invoke();
    }

    private void FindAllManager()
    {
        Type[] classes = Engine.Modules.GetPublicClasses(PATHCONST.PATH_ASSEMBLY_BUSINESS);
        m_managersDic = new Dictionary<Type, ManagerBase>(16);
        foreach (Type type in classes)
        {
            // abstract or open generic classes cannot be created; they are bases for managers, not managers
            if (!type.IsSubclassOf(typeof(ManagerBase)) || type.IsAbstract || type.ContainsGenericParameters) continue;
            if (m_managersDic.ContainsKey(type)) continue;
            ConstructorInfo? ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor is null)
                throw new MissingMethodException(
                    $"The manager class {type.FullName} has no non-public constructor without arguments; managers are created only through one.");
            var manager = (ManagerBase)ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
            m_managersDic.Add(type, manager);
        }
        Engine.Log.Info("通过反射获取程序集中全体继承ManagerBase类对象创建实例缓存个数:" + m_managersDic.Count);
    }
}

/// <summary>
/// Base of the game layer's managers. Discovery creates one of each through its non-public
/// constructor without arguments; the constructor subscribes the manager to the root object's events.
/// A class is constructed once per root object: a second construction fails with "<c>FullName</c> new() is error!".
/// </summary>
public abstract class ManagerBase
{
    private static readonly object m_lock = new();

    protected ManagerBase()
    {
        // the count belongs to the root object, so a new engine or a root object made after the first was
        // destroyed constructs every class again
        GameManager root = GameManager.Instance;
        Type type = GetType();
        lock (m_lock)
        {
            root.m_newCount.TryGetValue(type, out int count);
            if (count > 0) throw new InvalidOperationException(type.FullName + " new() is error!");
            root.m_newCount[type] = count + 1;
        }
        GameManager.Instance.OnInit += InitData;
        GameManager.Instance.OnUpdate += UpdateData;
        GameManager.Instance.OnClear += ClearData;
    }

    protected abstract void UpdateData();

    protected abstract void InitData();

    protected abstract void ClearData();
}
