using System.Xml.Linq;
using Kordu.Business;
using Kordu.Desktop;
using Kordu.Platform;
using Kordu.Tools.Tests.Support;

namespace Kordu.Tools.Tests;

/// <summary>
/// The backlog sizes each row by its own estimate of how many lines the text takes; the window then lays the text
/// out with the bundled font. A row shorter than the window's layout lets two texts run into each other, so every
/// text of the shipped story, and a few harder ones, must take no more lines in the window than the estimate gives.
/// </summary>
public sealed class BacklogRowFitTests
{
    [Fact]
    public void No_text_of_the_story_takes_more_lines_in_the_window_than_the_backlog_gives_its_row()
    {
        FontMetrics font = FontMetrics.Read(Path.Combine(Fixture.RealContent, "Fonts", "WenQuanYiMicroHei.ttf"));
        // the text column of a row, as the backlog's template has it
        XElement line = XDocument.Load(Path.Combine(Fixture.RealContent, "UI", "Panel-Backlog.tpl")).Descendants("Object")
            .First(static o => (string?)o.Attribute("name") == "Text-Line");
        float width = float.Parse(((string)line.Element("RectNode")!.Attribute("size")!).Split(',')[0], System.Globalization.CultureInfo.InvariantCulture);
        float size = float.Parse((string)line.Element("UiText")!.Attribute("fontSize")!, System.Globalization.CultureInfo.InvariantCulture);

        var texts = XDocument.Load(Fixture.RealStory).Descendants()
            .SelectMany(static e => e.Attributes().Where(static a => a.Name.LocalName is "CharacterDialog" or "DialogText" or "EndDialog"))
            .Select(static a => a.Value).ToList();
        Assert.True(texts.Count > 150);
        texts.AddRange([
            // Latin words move down whole, and closing punctuation takes the character before it along
            string.Join(' ', Enumerable.Repeat("watermelon", 20)),
            string.Concat(Enumerable.Repeat("瓜。", 40)),
            string.Concat(Enumerable.Repeat("「好」！", 25)),
            "第一行\n第二行\n" + string.Concat(Enumerable.Repeat("很长的一行字", 12)),
            string.Concat(Enumerable.Repeat("1234567890", 12)),
        ]);
        // every length across the line breaks: Chinese with a comma every seventh character, and Latin words
        string[] words = ["a", "market", "watermelons", "at", "night"];
        for (int n = 1; n <= 100; n++)
        {
            texts.Add(string.Concat(Enumerable.Range(0, n).Select(static k => k % 7 == 6 ? '，' : '瓜')));
            texts.Add(string.Join(' ', Enumerable.Range(0, n / 2 + 1).Select(k => words[k % words.Length])));
        }

        var layout = new TextLayout();
        var tooShort = new List<string>();
        int tall = 0;
        foreach (string text in texts)
        {
            layout.Layout(text, size, width, 100_000f, TextAlign.TopLeft, wrap: true, font);
            int estimate = BacklogPanel.EstimateLines(text, width / size);
            if (layout.LineCount > estimate) tooShort.Add($"'{text}': {layout.LineCount} lines in the window, a row of {estimate}");
            if (estimate > layout.LineCount + 1) tall++;
        }
        Assert.True(tooShort.Count == 0, string.Join("\n", tooShort));
        // and the rows are not made needlessly tall: a spare line now and then at most
        Assert.True(tall <= texts.Count / 10, $"{tall} of {texts.Count} rows are two lines or more taller than their text");
    }
}
