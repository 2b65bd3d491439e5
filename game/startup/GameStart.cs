using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// The start-up component of the first scene: makes sure the root object exists and, each time it is
/// enabled, asks it to show the title panel.
/// </summary>
public sealed class GameStart : Component
{
    private GameManager? manager;

    protected override void OnCreate() => manager = GameManager.Instance;

    protected override void OnEnable() => manager!.SHOW_FIRST_UI(PATH.PATH_PANEL_START);
}
