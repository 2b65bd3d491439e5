using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// The game's scene list, in order: the first scene (the start-up objects and the ad controller), the
/// loading scene and the story scene. Each is the scene file <c>Scenes/NAME.scene</c> of the content.
/// </summary>
public static class GameScenes
{
    /// <summary>The first scene, index 0 of the list.</summary>
    public const string START = "00-Start";

    /// <summary>The scene names in list order.</summary>
    public static IReadOnlyList<string> All { get; } = [START, PATHCONST.PATH_SCENE_LOAD, PATH.PATH_SCENE_MENU];

    /// <summary>
    /// Makes the game's components nameable in scene files, adds the game's scenes to the engine's scene list
    /// and asks for the first one (it opens in the next frame).
    /// </summary>
    public static void Start(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Assets.RegisterComponentModule(typeof(GameScenes).Assembly);
        for (int i = 0; i < All.Count; i++) engine.Scenes.Add(All[i]);
        engine.Scenes.Load(START);
    }
}
