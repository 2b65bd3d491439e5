using System.Xml.Linq;
using Kordu.Business.Tests.Support;

namespace Kordu.Business.Tests.Content;

/// <summary>
/// Every text of every template stays readable over whatever can lie behind it: its colour keeps a contrast of
/// at least 4.5 : 1 (the relative luminance of the web's accessibility guidelines) against the pixels under each
/// character it draws, for 90 % of the pixels of that character's square, over each picture the story can put
/// behind it and with the longest text the story puts into it. The pixels are those the panels draw before the
/// text, laid over each other as the renderer lays them. Measured character by character, so one character on a
/// lit window fails, however dark the rest of the line is.
/// </summary>
public sealed class TextContrastTests
{
    private const double MinContrast = 4.5;

    // the share of the pixels under a text that may fall short: anti-aliased edges, a star, a lantern's rim
    private const double Spared = 0.10;

    private const string Selection = "SceneStartNode-BackgroundBlack";
    private const string Dialog = "SceneCharacterNode-Background";
    private const string Interlude = "SceneTimeNode-BackgroundBlack";
    private const string Ending = "SceneEndNode-BackgroundBlack";

    /// <summary>An engine whose content folder holds a copy of the repository's content.</summary>
    private static TestEngine ContentEngine()
    {
        var t = new TestEngine();
        StoryGameCopy(Repo.Content(""), t.ContentRoot);
        return t;
    }

    private static void StoryGameCopy(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // ------------------------------------------------------------------------------------------------
    // the measure

    private static readonly double[] s_linear = Enumerable.Range(0, 256).Select(static i =>
    {
        double c = i / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }).ToArray();

    private static double Luminance(float r, float g, float b) =>
        0.2126 * s_linear[Byte(r)] + 0.7152 * s_linear[Byte(g)] + 0.0722 * s_linear[Byte(b)];

    private static int Byte(float v) => v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f);

    private static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>
    /// The squares of the characters a text draws: its value laid out one em a character (CJK), wrapped at the box's
    /// width when the text wraps, each line aligned in the box; a text the game fills in and the story does not fill
    /// is taken to fill its whole box.
    /// </summary>
    private static List<UiRect> Cells(in UiDrawItem text)
    {
        UiRect r = text.ScreenRect;
        float fs = text.FontSize, lineHeight = fs * 1.25f;
        var cells = new List<UiRect>();
        string value = text.Text ?? "";
        int perLine = Math.Max(1, (int)(r.Width / fs));
        int count = value.Length;
        if (count == 0)
        {
            // as many characters as the box holds
            int rows = text.Wrap ? Math.Max(1, (int)(r.Height / lineHeight)) : 1;
            count = perLine * rows;
        }
        int maxLines = text.Wrap ? Math.Max(1, (int)(r.Height / lineHeight)) : 1;
        int lines = Math.Min(maxLines, text.Wrap ? (count + perLine - 1) / perLine : 1);
        float blockHeight = lines * lineHeight;
        float top = text.Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.Bottom - blockHeight,
            _ => r.Y + (r.Height - blockHeight) / 2f,
        };
        for (int line = 0; line < lines; line++)
        {
            int n = text.Wrap ? Math.Min(perLine, count - line * perLine) : Math.Min(count, perLine);
            float width = n * fs;
            float left = text.Align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => r.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.Right - width,
                _ => r.X + (r.Width - width) / 2f,
            };
            // the glyph's em square sits in the middle of its line
            float y = top + line * lineHeight + (lineHeight - fs) / 2f;
            for (int k = 0; k < n; k++) cells.Add(new UiRect(left + k * fs, y, fs, fs));
        }
        return cells;
    }

    /// <summary>Where an image's picture lands: its rectangle, or for a picture kept to its aspect the part it is fitted into.</summary>
    private static UiRect Placed(in UiDrawItem image)
    {
        UiRect r = image.ScreenRect;
        if (!image.PreserveAspect || image.Sprite is not Sprite s) return r;
        float k = MathF.Min(r.Width / s.Width, r.Height / s.Height);
        float w = s.Width * k, h = s.Height * k;
        return new UiRect(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
    }

    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// The contrast that 90 % of the pixels of the character's square reach, with what is drawn before the text
    /// laid over black, each picture sampled at the pixel's centre and drawn with its colour and alpha.
    /// </summary>
    private static double Contrast(List<UiDrawItem> below, in UiDrawItem text, UiRect cell, List<double> values)
    {
        int x0 = (int)MathF.Floor(cell.X), y0 = (int)MathF.Floor(cell.Y);
        int x1 = (int)MathF.Ceiling(cell.Right), y1 = (int)MathF.Ceiling(cell.Bottom);
        values.Clear();
        Rgba ink0 = text.Color;
        var placed = below.Select(static b => Placed(b)).ToArray();
        const int step = 1;
        for (int y = y0; y < y1; y += step)
        {
            for (int x = x0; x < x1; x += step)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float r = 0f, g = 0f, b = 0f;
                for (int i = 0; i < below.Count; i++)
                {
                    UiRect p = placed[i];
                    if (px < p.X || px >= p.Right || py < p.Y || py >= p.Bottom) continue;
                    Rgba c = below[i].Color;
                    float sr = c.R, sg = c.G, sb = c.B, sa = c.A;
                    if (below[i].Sprite is Sprite s)
                    {
                        int u = Math.Clamp((int)((px - p.X) / p.Width * s.Width), 0, s.Width - 1);
                        int v = Math.Clamp((int)((py - p.Y) / p.Height * s.Height), 0, s.Height - 1);
                        int k = (v * s.Width + u) * 4;
                        sr *= s.Pixels[k] / 255f;
                        sg *= s.Pixels[k + 1] / 255f;
                        sb *= s.Pixels[k + 2] / 255f;
                        sa *= s.Pixels[k + 3] / 255f;
                    }
                    r += (sr - r) * sa;
                    g += (sg - g) * sa;
                    b += (sb - b) * sa;
                }
                // a text drawn with alpha shows the background through it
                float a = ink0.A;
                double behind = Luminance(r, g, b);
                double glyph = Luminance(r + (ink0.R - r) * a, g + (ink0.G - g) * a, b + (ink0.B - b) * a);
                values.Add(Ratio(glyph, behind));
            }
        }
        if (values.Count == 0) return double.PositiveInfinity;
        values.Sort();
        return values[(int)(values.Count * Spared)];
    }

    // ------------------------------------------------------------------------------------------------
    // the screens

    /// <summary>One way a template is seen: the part of it shown, and the pictures the story puts into its images.</summary>
    private sealed record Screen(string Template, string? View, IReadOnlyDictionary<string, string> Pictures, IReadOnlyDictionary<string, string>? Texts = null)
    {
        public override string ToString() => Template + (View is null ? "" : "/" + View)
            + (Pictures.Count == 0 ? "" : " with " + string.Join(", ", Pictures.Values));
    }

    private static IEnumerable<Screen> Screens()
    {
        XElement story = XDocument.Load(Repo.Content("Texts/SceneNodeFile.xml")).Root!;
        const string Xsi = "{http://www.w3.org/2001/XMLSchema-instance}type";
        IEnumerable<XElement> Kind(string kind) => story.Elements("SceneNodeList").Where(n => (string?)n.Attribute(Xsi) == kind);
        static string Path(XElement e, string name) => (string?)e.Attribute(name) ?? "";

        static string Longest(IEnumerable<string> texts) => texts.MaxBy(static x => x.Length) ?? "";
        XElement[] dialogNodes = Kind("SceneCharacterNode").ToArray();
        var dialogTexts = new Dictionary<string, string>
        {
            [$"{Dialog}/Empty-Dialog/Text-Dialog"] = Longest(dialogNodes.SelectMany(static n => n.Elements("CharacterNodes")).Select(static l => Path(l, "CharacterDialog"))),
            [$"{Dialog}/Empty-Dialog/Image-Speaker/Text-Speaker"] = Longest(dialogNodes.SelectMany(static n => n.Elements("CharacterNodes")).Select(static l => Path(l, "Speaker"))),
        };
        string choice = Longest(dialogNodes.SelectMany(static n => n.Elements("ButtonNodes")).Select(static b => Path(b, "BtnText")));
        for (int k = 1; k <= 4; k++) dialogTexts[$"{Dialog}/Empty-Choices/Button-Choice{k}/Text"] = choice;

        const string Scene = "UI/Panel-SceneUI";
        foreach (XElement n in Kind("SceneStartNode"))
        {
            string[] pictures = n.Elements("SelectCharacterImagePaths").Select(static e => e.Value).ToArray();
            string[] texts = n.Elements("SelectCharacterDialogs").Select(static e => e.Value).ToArray();
            string[] names = n.Elements("SelectCharacterNames").Select(static e => e.Value).ToArray();
            yield return new Screen(Scene, Selection, new Dictionary<string, string>
            {
                [$"{Selection}/Empty-Character1/Image-Character"] = pictures[0],
                [$"{Selection}/Empty-Character2/Image-Character"] = pictures[1],
            }, new Dictionary<string, string>
            {
                [$"{Selection}/Empty-Character1/Text-Dialog"] = texts[0],
                [$"{Selection}/Empty-Character2/Text-Dialog"] = texts[1],
                [$"{Selection}/Button1/Text"] = names[0],
                [$"{Selection}/Button2/Text"] = names[1],
            });
        }
        // each place with each speaker's picture shown over it
        var dialogs = new HashSet<(string, string)>();
        foreach (XElement n in Kind("SceneCharacterNode"))
            foreach (XElement line in n.Elements("CharacterNodes"))
                dialogs.Add((Path(n, "BackgroundImagePath"), Path(line, "CharacterBQPath")));
        foreach ((string place, string portrait) in dialogs.Order())
            yield return new Screen(Scene, Dialog, new Dictionary<string, string>
            {
                [Dialog] = place,
                [$"{Dialog}/Empty-Character/Image-CharacterBQ"] = portrait,
            }, dialogTexts);
        yield return new Screen(Scene, Interlude, new Dictionary<string, string>(), new Dictionary<string, string>
        {
            [$"{Interlude}/Text-Dialog"] = Longest(Kind("SceneTimeNode").Select(static n => Path(n, "DialogText"))),
        });
        foreach (XElement n in Kind("SceneEndNode"))
            yield return new Screen(Scene, Ending, new Dictionary<string, string>
            {
                [$"{Ending}/Image-Background"] = Path(n, "BackgroundImagePath"),
                [$"{Ending}/Image-Character"] = Path(n, "CharacterImagePath"),
            }, new Dictionary<string, string> { [$"{Ending}/Text-Dialog"] = Path(n, "EndDialog") });
        // every other panel as it stands, every part of it shown
        foreach (string file in Directory.EnumerateFiles(Repo.Content("UI"), "*.tpl").Order(StringComparer.Ordinal))
        {
            string template = "UI/" + System.IO.Path.GetFileNameWithoutExtension(file);
            if (template is not (Scene or "UI/UIRoot")) yield return new Screen(template, null, new Dictionary<string, string>());
        }
    }

    private static void ShowAll(Node node)
    {
        node.SceneObject.SetActive(true);
        foreach (Node child in node.Children) ShowAll(child);
    }

    [Fact]
    public void Every_text_of_every_template_keeps_a_contrast_of_four_and_a_half_to_one_over_what_lies_behind_it()
    {
        using TestEngine t = ContentEngine();
        SceneObject uiRoot = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/UIRoot")!);
        var panels = new Dictionary<string, Node>(StringComparer.Ordinal);
        // the worst contrast of each text, where it was found; and the texts measured over the same pixels before
        var worst = new Dictionary<string, (double Ratio, string Where)>(StringComparer.Ordinal);
        var measured = new HashSet<string>(StringComparer.Ordinal);
        var items = new List<UiDrawItem>();
        var values = new List<double>();
        int texts = 0;
        foreach (Screen screen in Screens())
        {
            foreach (Node p in panels.Values) p.SceneObject.SetActive(false);
            if (!panels.TryGetValue(screen.Template, out Node? panel))
            {
                panel = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>(screen.Template)!, uiRoot.Node.Find("MID")).Node;
                panels[screen.Template] = panel;
            }
            ShowAll(panel);
            if (screen.View is not null)
                foreach (string view in new[] { Selection, Dialog, Interlude, Ending })
                    panel.Find(view)!.SceneObject.SetActive(view == screen.View);
            foreach ((string path, string picture) in screen.Pictures)
                panel.Find(path)!.SceneObject.Get<UiImage>()!.Sprite = picture.Length == 0 ? null : t.Engine.Assets.Load<Sprite>(picture);
            foreach ((string path, string value) in screen.Texts ?? new Dictionary<string, string>())
                panel.Find(path)!.SceneObject.Get<UiText>()!.Value = value;

            t.Engine.Ui.CollectDrawList(items);
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].Kind != UiDrawKind.Text) continue;
                UiDrawItem text = items[i];
                List<UiRect> cells = Cells(text);
                if (cells.Count == 0) continue;
                var ink = new UiRect(cells.Min(static c => c.X), cells.Min(static c => c.Y), 0, 0);
                ink = ink with { Width = cells.Max(static c => c.Right) - ink.X, Height = cells.Max(static c => c.Bottom) - ink.Y };
                var below = items.Take(i).Where(b => b.Kind == UiDrawKind.Image && Overlap(Placed(b), ink)).ToList();
                string path = text.Source.Node.Path;
                string key = path + "|" + string.Join("|", below.Select(static b => b.Source.Node.Path + "=" + b.Sprite?.Path));
                if (!measured.Add(key)) continue;
                texts++;
                double ratio = cells.Min(c => Contrast(below, text, c, values));
                if (!worst.TryGetValue(path, out var w) || ratio < w.Ratio) worst[path] = (ratio, screen.ToString());
            }
        }

        Assert.True(worst.Count >= 30, $"Only {worst.Count} texts were measured.");
        string[] failing = worst.Where(static w => w.Value.Ratio < MinContrast).OrderBy(static w => w.Key, StringComparer.Ordinal)
            .Select(static w => $"'{w.Key}': {w.Value.Ratio:0.00} : 1 on {w.Value.Where}").ToArray();
        Assert.True(failing.Length == 0, $"{failing.Length} of {worst.Count} texts ({texts} measures) fall below {MinContrast} : 1 for 10 % of their pixels:\n"
            + string.Join("\n", failing));
    }
}
