namespace Kordu.Business;

/// <summary>The game layer's fixed names: panels, scenes, the story file and the sound assets.</summary>
public static class PATH
{
    public const string PATH_PANEL_START = "UI/Panel-Start";
    public const string PATH_PANEL_LOAD = "";
    public const string PATH_PANEL_SCENEUI = "UI/Panel-SceneUI";
    public const string PATH_PANEL_SETTINGS = "UI/Panel-Settings";

    /// <summary>The backlog: the texts shown so far in this play-through.</summary>
    public const string PATH_PANEL_BACKLOG = "UI/Panel-Backlog";
    /// <summary>
    /// A bare scene name, listed in GameScenes.All before StartPanel loads it; its file is
    /// Scenes/02-Menu.scene.
    /// </summary>
    public const string PATH_SCENE_MENU = "02-Menu";
    /// <summary>
    /// Read by SceneNodeMgr.InitData, which keeps the parsed result for later calls.
    /// </summary>
    public const string PATH_FILE_SCENENODE = "Texts/SceneNodeFile.xml";

    /// <summary>The typing sound of the dialog lines.</summary>
    public const string PATH_MUSIC_CODE = "Music/敲键盘";
    public const string PATH_MUSIC_PIXIGUA = "Music/劈西瓜";
    public const string PATH_MUSIC_SHICHANG = "Music/市场背景乐";
    public const string PATH_MUSIC_XIAXUE = "Music/下雪";
    public const string PATH_MUSIC_XIAYU = "Music/下雨的音效";
    public const string PATH_MUSIC_ZHIFUBAO = "Music/支付宝到账100元";
    public const string PATH_MUSIC_MOTUOCHE = "Music/摩托车开过";
    public const string PATH_MUSIC_FANCHENG = "Music/翻秤的声音";
    public const string PATH_MUSIC_DAJIA = "Music/打架的音效";
    public const string PATH_MUSIC_CHIXIGUA = "Music/吃西瓜的声音";
    public const string PATH_MUSIC_JIUHUCHE = "Music/救护车";
}
