namespace Kordu.Basic;

/// <summary>The framework's fixed names.</summary>
public static class PATHCONST
{
    /// <summary>The game-layer module that manager and panel discovery scan.</summary>
    public const string PATH_ASSEMBLY_BUSINESS = "Kordu-Business";

    /// <summary>The UI root template: canvas, "UICamera" and the layer nodes "BOTTOM", "MID", "TOP".</summary>
    public const string PATH_UIROOT = "UI/UIRoot";

    /// <summary>The panel pushed while a scene loads through the loading scene.</summary>
    public const string PATH_PANEL_LOAD = "UI/Panel-Load";

    /// <summary>The loading scene.</summary>
    public const string PATH_SCENE_LOAD = "01-Load";

    /// <summary>The pool configuration, a text asset of the asset store (the file "Texts/RecycleObjDataFile.xml").</summary>
    public const string PATH_FILE_RECYCLEOBJDATA = "Texts/RecycleObjDataFile";

    /// <summary>The player's save file, in the persistent folder.</summary>
    public const string PATH_FILE_USERDATA = "UserData.xml";
}
