using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>
/// Switches the scene, directly or through the loading scene with a loading percentage on the event bus
/// (<see cref="CEventType.LOADING_PROGRESS"/> through <c>EventSystem&lt;int&gt;</c>), and releases unreferenced
/// assets after every switch.
/// </summary>
public static class SceneSystem
{
    // the platform reports a held-back load as finished at this progress
    private const float LoadedProgress = 0.9f;

    private static readonly EngineLocal<Names> s_names = new(static () => new Names());

    private sealed class Names
    {
        public string? Cur;
        public string? Next;
    }

    /// <summary>The scene most recently switched to through this service.</summary>
    public static string? CurSceneName
    {
        get => s_names.Value.Cur;
        private set => s_names.Value.Cur = value;
    }

    /// <summary>The scene being switched to; none when no switch is under way.</summary>
    public static string? NextSceneName
    {
        get => s_names.Value.Next;
        private set => s_names.Value.Next = value;
    }

    /// <summary>The platform's active scene.</summary>
    public static SceneInfo? GetCurScene() => Engine.Current.Scenes.ActiveScene;

    /// <summary>Switches to <paramref name="name"/>; <paramref name="finished"/> runs before this returns.</summary>
    public static void LoadScene(string name, Action? finished)
    {
        Switch(name);
        CurSceneName = NextSceneName;
        NextSceneName = null;
        finished?.Invoke();
        ResourceSystem.ClearAllUnsedData();
    }

    /// <summary>
    /// Pushes the loading panel, switches to the loading scene and loads <paramref name="name"/> in the
    /// background; the switch to it follows once the count has reached 100.
    /// </summary>
    public static void LoadSceneAsyncOnLoad(string name, Action? finished)
    {
        UISystem.PushUIPanel(PATHCONST.PATH_PANEL_LOAD);
        Switch(PATHCONST.PATH_SCENE_LOAD);
        CurSceneName = NextSceneName;
        NextSceneName = name;
        GameManager.Instance.StartRoutine(LoadSceneAsync(NextSceneName, finished));
    }

    // a switch the platform refuses (no such scene, a scene file that cannot be read) leaves no name behind
    private static void Switch(string name)
    {
        string? before = NextSceneName;
        NextSceneName = name;
        try
        {
            Engine.Current.Scenes.Load(name);
        }
        catch
        {
            NextSceneName = before;
            throw;
        }
    }

    private static IEnumerator<object?> LoadSceneAsync(string name, Action? finished)
    {
        NextSceneName = name;
        bool switched = false;
        try
        {
            SceneLoadOperation load = Engine.Current.Scenes.LoadAsync(name);
            load.AllowActivation = false;
            int curLoadingProgress = 0;

            while (load.Progress < LoadedProgress)
            {
                curLoadingProgress = (int)(load.Progress * 100f);
                EventSystem<int>.CallEvent(CEventType.LOADING_PROGRESS, curLoadingProgress);
                yield return WaitNextFrame.Instance;
            }

            // the count goes on by itself: the load is never looked at again
            while (curLoadingProgress < 100)
            {
                curLoadingProgress++;
                EventSystem<int>.CallEvent(CEventType.LOADING_PROGRESS, curLoadingProgress);
                yield return WaitNextFrame.Instance;
            }
            curLoadingProgress = 100;
            EventSystem<int>.CallEvent(CEventType.LOADING_PROGRESS, curLoadingProgress);
            yield return WaitNextFrame.Instance;

            load.AllowActivation = true;
            CurSceneName = NextSceneName;
            NextSceneName = null;
            switched = true;
            finished?.Invoke();
            ResourceSystem.ClearAllUnsedData();
        }
        finally
        {
            // a load that failed or was stopped never switches: the target is no longer the next scene
            if (!switched && NextSceneName == name) NextSceneName = null;
        }
    }
}
