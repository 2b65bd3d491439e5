using Kordu.Basic;
using Kordu.Business;
using Kordu.Platform;

namespace Kordu.Tools;

/// <summary>
/// What the dialog view of the story panel's template offers a node: its choice buttons and the sizes of its
/// dialog text box, of a choice's label and of the speaker's name on its plate, read by copying the real
/// templates into a headless engine at the 1920 x 1080 reference size.
/// </summary>
public sealed record DialogView(int ButtonCount, UiRect DialogBox, float DialogFontSize, bool DialogWrap, UiRect ChoiceBox, float ChoiceFontSize)
{
    /// <summary>The dialog view's path inside the story panel's template.</summary>
    public const string ViewPath = "SceneCharacterNode-Background";

    /// <summary>The speaker's name on the name plate, under the dialog view.</summary>
    public const string SpeakerPath = "Empty-Dialog/Image-Speaker/Text-Speaker";

    /// <summary>The box of the speaker's name on the name plate.</summary>
    public UiRect SpeakerBox { get; init; }

    /// <summary>The font size of the speaker's name.</summary>
    public float SpeakerFontSize { get; init; }

    /// <summary>True when the speaker's name may wrap onto more lines of its plate.</summary>
    public bool SpeakerWrap { get; init; }

    /// <summary>Reads the view from the templates of <paramref name="contentRoot"/>; a template that cannot be read fails naming it.</summary>
    public static DialogView Read(string contentRoot)
    {
        using var engine = new Engine(new EngineOptions { ContentRoot = contentRoot });
        engine.Log.OutputEnabled = false;
        engine.MakeCurrent();
        engine.Assets.RegisterComponentModule(typeof(GameScenes).Assembly);
        SceneObject root = ObjectTemplate.Instantiate(Template(engine, PATHCONST.PATH_UIROOT));
        Node mid = root.Node.Find("MID") ?? throw new InvalidOperationException($"{PATHCONST.PATH_UIROOT}.tpl has no layer 'MID'.");
        SceneObject panel = ObjectTemplate.Instantiate(Template(engine, PATH.PATH_PANEL_SCENEUI), mid);
        Node view = panel.Node.Find(ViewPath) ?? throw new InvalidOperationException($"{PATH.PATH_PANEL_SCENEUI}.tpl has no view '{ViewPath}'.");
        Button[] buttons = Helper.FindChilds<Button>(view);
        (UiRect dialog, UiText dialogText) = TextAt(view, "Empty-Dialog/Text-Dialog");
        UiRect choice = default;
        float choiceSize = 0f;
        if (buttons.Length > 0)
        {
            // every choice button has the same label box in the template; the first one stands for all
            (choice, UiText label) = TextAt(buttons[0].Node, "Text");
            choiceSize = label.FontSize;
        }
        // the story panel finds the plate when it is made, so a template without it is no template of this game
        (UiRect speaker, UiText speakerText) = TextAt(view, SpeakerPath);
        return new DialogView(buttons.Length, dialog, dialogText.FontSize, dialogText.Wrap, choice, choiceSize)
        {
            SpeakerBox = speaker,
            SpeakerFontSize = speakerText.FontSize,
            SpeakerWrap = speakerText.Wrap,
        };
    }

    private static ObjectTemplate Template(Engine engine, string path) =>
        engine.Assets.Load<ObjectTemplate>(path) ?? throw new FileNotFoundException($"There is no template '{path}.tpl' in '{engine.Assets.Root}'.");

    private static (UiRect, UiText) TextAt(Node parent, string path)
    {
        Node node = parent.Find(path) ?? throw new InvalidOperationException($"{PATH.PATH_PANEL_SCENEUI}.tpl has no '{parent.Name}/{path}'.");
        UiText text = node.SceneObject.Get<UiText>() ?? throw new InvalidOperationException($"{PATH.PATH_PANEL_SCENEUI}.tpl: '{parent.Name}/{path}' has no text.");
        return (((RectNode)node).Rect, text);
    }
}
