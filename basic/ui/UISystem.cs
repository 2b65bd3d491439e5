using System.Reflection;
using System.Runtime.ExceptionServices;
using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>
/// Owns the UI: the UI root copied from "UI/UIRoot" (canvas, "UICamera", layer nodes "BOTTOM", "MID",
/// "TOP"), one panel of every bound class of the game layer, and the panel stack. From bottom to top the
/// stack's layers strictly increase; the top panel is shown, the others paused, panels outside it hidden.
/// Starts itself on first use; if that fails, every later use fails with the same error.
/// </summary>
public static class UISystem
{
    private static readonly EngineLocal<State> s_state = new(static () => new State());

    private sealed class State
    {
        public bool Started;
        public bool Starting;
        public bool Cleared;
        public ExceptionDispatchInfo? Failure;
        public Dictionary<string, UIPanel>? m_uiPanelDic;
        public Stack<UIPanel>? m_uiPanelStack;
        public Camera? m_uiCamera;
        public Canvas? m_uiRoot;
        public string? m_uiRootPath;
    }

    /// <summary>Brings the panel bound to <paramref name="uiPath"/> up and returns it.</summary>
    public static UIPanel PushUIPanel(string? uiPath)
    {
        State s = Ready();
        if (string.IsNullOrEmpty(uiPath) || !s.m_uiPanelDic!.TryGetValue(uiPath, out UIPanel? panel))
            throw new InvalidOperationException("ShowUIPanel() is error! uiPanth=" + uiPath);

        Stack<UIPanel> stack = s.m_uiPanelStack!;
        while (stack.Count > 0)
        {
            UIPanel top = stack.Peek();
            if (top.m_layerType < panel.m_layerType)
            {
                top.Pause();
                break;
            }
            if (ReferenceEquals(top, panel)) break;
            stack.Pop();
            top.Hide();
        }
        if (!Contains(stack, panel)) stack.Push(panel);
        panel.Show();
        return panel;
    }

    /// <summary>Takes the top panel down when it is the one bound to <paramref name="uiPath"/>.</summary>
    public static void PopUIPanel(string? uiPath)
    {
        State s = Ready();
        Stack<UIPanel> stack = s.m_uiPanelStack!;
        if (stack.Count == 0 || string.IsNullOrEmpty(uiPath) || !s.m_uiPanelDic!.ContainsKey(uiPath))
            throw new InvalidOperationException("PopUIPanel() is error! uiPath=" + uiPath);
        UIPanel top = stack.Peek();
        if (top.m_uiPrefabPath != uiPath) return;
        stack.Pop();
        top.Hide();
        if (stack.Count > 0) stack.Peek().Resume();
    }

    /// <summary>The panel on top of the stack, or none.</summary>
    public static UIPanel? GetTopUIPanel()
    {
        Stack<UIPanel> stack = Ready().m_uiPanelStack!;
        return stack.Count == 0 ? null : stack.Peek();
    }

    /// <summary>Switches the audio listener on the UI camera's object on or off.</summary>
    public static void OpenAudioListener(bool isOpen)
    {
        State s = Ready();
        AudioListener listener = s.m_uiCamera!.SceneObject.Get<AudioListener>()
            ?? throw new InvalidOperationException($"The UI camera of '{s.m_uiRootPath}' has no audio listener.");
        listener.Enabled = isOpen;
    }

    /// <summary>
    /// Hides and clears every panel and drops the registry, the stack and the root references for good;
    /// the UI root's objects stay in the scene. The first use starts the system like any other; a second
    /// <c>Clear</c> does nothing.
    /// </summary>
    public static void Clear()
    {
        State s = s_state.Value;
        if (s.Cleared) return;
        Ready();
        // the system ends before any panel's handler runs, so a failing one cannot leave it half cleared
        // for a later call to clear again
        s.Cleared = true;
        Dictionary<string, UIPanel>? panels = s.m_uiPanelDic;
        s.m_uiPanelDic = null;
        s.m_uiPanelStack?.Clear();
        s.m_uiPanelStack = null;
        s.m_uiRoot = null;
        s.m_uiCamera = null;
        if (panels is null) return;
        List<Exception>? failures = null;
        foreach (UIPanel panel in panels.Values)
        {
            // every panel is cleared, also after another one failed; the failures reach the caller
            try
            {
                panel.Hide();
                panel.ClearData();
            }
            catch (Exception e)
            {
                (failures ??= new List<Exception>()).Add(e);
            }
        }
        panels.Clear();
        if (failures is null) return;
        if (failures.Count == 1) ExceptionDispatchInfo.Capture(failures[0]).Throw();
        throw new AggregateException("Clearing the UI system: more than one panel failed.", failures);
    }

    /// <summary>The UI root's canvas.</summary>
    public static Canvas UIRoot => Ready().m_uiRoot!;

    /// <summary>True once the UI system has started in this run and until it is cleared; asking never starts it.</summary>
    public static bool IsReady => s_state.Value is { Started: true, Cleared: false };

    /// <summary>The camera through which the UI root is drawn.</summary>
    public static Camera UICamera => Ready().m_uiCamera!;

    // stacks hold at most three panels, so a walk is cheaper than a set
    private static bool Contains(Stack<UIPanel> stack, UIPanel panel)
    {
        foreach (UIPanel p in stack)
            if (ReferenceEquals(p, panel)) return true;
        return false;
    }

    private static State Ready()
    {
        State s = s_state.Value;
        if (s.Cleared) throw new InvalidOperationException("The UI system has been cleared; it is not rebuilt in this run.");
        if (s.Started) return s;
        s.Failure?.Throw();
        // a panel's set-up that uses the UI system would otherwise start it again, without end
        if (s.Starting) throw new InvalidOperationException("The UI system is used while it starts (from a panel's set-up); it is not ready yet.");
        s.Starting = true;
        try
        {
            Start(s);
        }
        catch (Exception e)
        {
            s.Failure = ExceptionDispatchInfo.Capture(e);
            throw;
        }
        finally
        {
            s.Starting = false;
        }
        s.Started = true;
        return s;
    }

    private static void Start(State s)
    {
        s.m_uiRootPath = PATHCONST.PATH_UIROOT;
        SceneObject root = PrefabSystem.GetInstantiateNoCache(s.m_uiRootPath);
        s.m_uiRoot = root.Get<Canvas>()
            ?? throw new InvalidOperationException($"The UI root template '{s.m_uiRootPath}' has no Canvas on its root object.");
        s.m_uiCamera = Helper.FindChild<Camera>(root.Node, "UICamera");
        s.m_uiRoot.Camera = s.m_uiCamera;
        root.KeepAcrossScenes();
        GetAllUIPanel(s, root.Node);
    }

    private static void GetAllUIPanel(State s, Node root)
    {
        Type[] classes = Engine.Current.Modules.GetPublicClasses(PATHCONST.PATH_ASSEMBLY_BUSINESS);
        s.m_uiPanelDic = new Dictionary<string, UIPanel>(16, StringComparer.Ordinal);
        s.m_uiPanelStack = new Stack<UIPanel>(16);
        foreach (Type type in classes)
        {
            BindUIPanelAttribute? bind = type.GetCustomAttribute<BindUIPanelAttribute>(inherit: true);
            // an abstract class is a base for panels; only its concrete subclasses are panels
            if (bind is null || type.IsAbstract) continue;
            string layerName = bind.UIPanelLayerType switch
            {
                UIPaneLLayerType.BOTTOM => "BOTTOM",
                UIPaneLLayerType.MID => "MID",
                UIPaneLLayerType.TOP => "TOP",
                _ => throw new InvalidOperationException(
                    $"The panel class {type.FullName} is bound to the layer {bind.UIPanelLayerType}; panels go on BOTTOM, MID or TOP."),
            };
            RectNode layer = Helper.FindChild<RectNode>(root, layerName);
            ObjectTemplate template = ResourceSystem.LoadAsset<ObjectTemplate>(bind.PrefabPath, out Exception? loadError)
                ?? throw (loadError is null
                    ? new InvalidOperationException($"The panel template '{bind.PrefabPath}' of {type.FullName} is not in the asset store.")
                    : new InvalidOperationException(
                        $"The panel template '{bind.PrefabPath}' of {type.FullName} cannot be read: {loadError.Message}", loadError));
            SceneObject copy = ObjectTemplate.Instantiate(template, layer);
            RectNode rect = copy.RectNode ?? throw new InvalidOperationException("uiRect is NULL");
            ConstructorInfo ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, null,
                [typeof(string), typeof(UIPaneLLayerType), typeof(RectNode)], null)
                ?? throw new MissingMethodException(
                    $"The panel class {type.FullName} has no non-public constructor (string, UIPaneLLayerType, RectNode).");
            object created = ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, [bind.PrefabPath, bind.UIPanelLayerType, rect], null);
            if (created is UIPanel panel) s.m_uiPanelDic.TryAdd(bind.PrefabPath, panel);
        }
        Engine.Current.Log.Info("通过反射获取程序集中全体继承UIPanel类对象创建实例缓存个数:" + s.m_uiPanelDic.Count);
    }
}
