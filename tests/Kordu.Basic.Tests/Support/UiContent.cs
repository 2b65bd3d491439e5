using System.Text;

namespace Kordu.Basic.Tests.Support;

/// <summary>Templates for UI tests: the UI root and small panels, written into a test engine's content folder.</summary>
public static class UiContent
{
    /// <summary>A UI root with its canvas, "UICamera" (camera and audio listener) and the three layer nodes.</summary>
    public const string UIRoot = """
        <Object name="UIRoot">
          <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
          <Canvas referenceWidth="1920" referenceHeight="1080"/>
          <Object name="UICamera">
            <Camera/>
            <AudioListener/>
          </Object>
          <Object name="BOTTOM"><RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/></Object>
          <Object name="MID"><RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/></Object>
          <Object name="TOP"><RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/></Object>
        </Object>
        """;

    /// <summary>
    /// A full-screen panel with a background image and one button per name, stacked from the top; a name
    /// starting with "!" makes an inactive button.
    /// </summary>
    public static string Panel(string name, params string[] buttons)
    {
        var s = new StringBuilder();
        s.AppendLine($"<Object name=\"{name}\">");
        s.AppendLine("  <RectNode anchorMin=\"0,0\" anchorMax=\"1,1\" size=\"0,0\"/>");
        s.AppendLine("  <UiImage color=\"#202020\"/>");
        for (int i = 0; i < buttons.Length; i++)
        {
            bool inactive = buttons[i].StartsWith('!');
            string button = inactive ? buttons[i][1..] : buttons[i];
            s.AppendLine($"  <Object name=\"{button}\" active=\"{(inactive ? "false" : "true")}\">");
            s.AppendLine($"    <RectNode anchorMin=\"0,0\" anchorMax=\"0,0\" pivot=\"0,0\" position=\"100,{100 + i * 150}\" size=\"300,100\"/>");
            s.AppendLine("    <UiImage color=\"#FFFFFF\"/>");
            s.AppendLine("    <Button/>");
            s.AppendLine("  </Object>");
        }
        s.AppendLine("</Object>");
        return s.ToString();
    }

    /// <summary>Writes the UI root and the given panel templates ("UI/NAME" → file) into the content folder.</summary>
    public static void Write(TestEngine t, params (string Path, string Template)[] panels)
    {
        t.WriteContent("UI/UIRoot.tpl", UIRoot);
        foreach ((string path, string template) in panels) t.WriteContent(path + ".tpl", template);
    }
}
