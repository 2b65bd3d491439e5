using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;
using Kordu.Business.Tests.Support;

namespace Kordu.Business.Tests.Content;

/// <summary>
/// Who speaks in the shipped story: every line someone says names them in its attribute, never in its text,
/// with that speaker's picture; narration names nobody and shows the track's own character; every name fits
/// the name plate, and the plate and the track's badge are laid out as two different things.
/// </summary>
public sealed partial class StorySpeakerContentTests
{
    // the story's people by the name on the plate, and the file name their pictures start with
    private static readonly Dictionary<string, string> s_cast = new(StringComparer.Ordinal)
    {
        ["阿杰"] = "ajie", ["周老板"] = "zhou", ["小雨"] = "xiaoyu", ["黄毛"] = "huangmao",
        ["老刘"] = "laoliu", ["王阿姨"] = "wangayi", ["奶奶"] = "nainai", ["外卖小哥"] = "rider",
    };

    // the track's own character, who tells the story
    private static readonly string[] s_narrator = ["ajie", "zhou"];

    // a name and a colon at the start of a line: how speakers were once written into the text
    [GeneratedRegex(@"^[^，。！？、：“”…\s]{1,6}[：:]")]
    private static partial Regex NamePrefix();

    private static IEnumerable<(string Where, XElement Line, int Track)> Lines()
    {
        XDocument doc = XDocument.Load(Repo.Content("Texts/SceneNodeFile.xml"), LoadOptions.SetLineInfo);
        foreach (XElement node in doc.Root!.Elements("SceneNodeList"))
        {
            int track = (int)node.Attribute("MainCharacterNumber")!;
            foreach (XElement line in node.Elements("CharacterNodes"))
                yield return ($"line {((IXmlLineInfo)line).LineNumber} of the node ({(int)node.Attribute("Index")!}, {track})", line, track);
        }
    }

    [Fact]
    public void Every_spoken_line_names_its_speaker_by_attribute_with_their_picture_and_narration_shows_the_narrator()
    {
        var problems = new List<string>();
        int spoken = 0, narrated = 0;
        foreach ((string where, XElement line, int track) in Lines())
        {
            string text = (string?)line.Attribute("CharacterDialog") ?? "";
            string speaker = (string?)line.Attribute("Speaker") ?? "";
            string picture = ((string?)line.Attribute("CharacterBQPath") ?? "").Split('/')[^1];
            string who = picture.Split('_')[0];
            if (NamePrefix().IsMatch(text)) problems.Add($"{where}: '{text}' still names its speaker in the text");
            if (speaker.Length == 0)
            {
                narrated++;
                if (who != s_narrator[track]) problems.Add($"{where}: '{text}' shows {picture} but names no speaker");
            }
            else
            {
                spoken++;
                if (!s_cast.TryGetValue(speaker, out string? person)) problems.Add($"{where}: '{speaker}' is nobody of the story");
                else if (who != person) problems.Add($"{where}: '{text}' is said by {speaker} but shows {picture}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // both kinds are plentiful: a story that lost its speakers, or its narration, fails here too
        Assert.True(spoken >= 60 && narrated >= 60, $"{spoken} spoken lines and {narrated} of narration");
    }

    /// <summary>An engine with the templates and the UI pictures of the real content, and the UI root copied.</summary>
    private static (TestEngine T, Node Panel) StoryPanel()
    {
        var t = new TestEngine();
        foreach (string folder in new[] { "UI", "Sprites/UI" })
        {
            string from = Repo.Content(folder);
            foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(t.ContentRoot, folder, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        SceneObject uiRoot = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/UIRoot")!);
        Node panel = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/Panel-SceneUI")!, uiRoot.Node.Find("MID")).Node;
        return (t, panel);
    }

    private const string Dialog = "SceneCharacterNode-Background";

    [Fact]
    public void Every_speaker_fits_the_name_plate_on_one_line()
    {
        (TestEngine t, Node panel) = StoryPanel();
        using (t)
        {
            RectNode text = (RectNode)panel.Find($"{Dialog}/Empty-Dialog/Image-Speaker/Text-Speaker")!;
            UiText label = text.SceneObject.Get<UiText>()!;
            Assert.False(label.Wrap);
            // a CJK character is about one em wide
            int room = (int)(text.Rect.Width / label.FontSize);
            string[] tooLong = Lines().Select(static l => (string?)l.Line.Attribute("Speaker") ?? "").Distinct()
                .Where(s => s.Length > room).ToArray();
            Assert.True(tooLong.Length == 0, $"The plate holds {room} characters: {string.Join(", ", tooLong)}");
        }
    }

    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Fact]
    public void The_plate_sits_on_the_dialog_box_and_the_track_badge_is_a_small_corner_mark_clear_of_both()
    {
        (TestEngine t, Node panel) = StoryPanel();
        using (t)
        {
            panel.Find(Dialog)!.SceneObject.SetActive(true);
            UiRect box = ((RectNode)panel.Find($"{Dialog}/Empty-Dialog")!).Rect;
            UiRect plate = ((RectNode)panel.Find($"{Dialog}/Empty-Dialog/Image-Speaker")!).Rect;
            UiRect badge = ((RectNode)panel.Find($"{Dialog}/Empty-Button")!).Rect;
            UiRect portrait = ((RectNode)panel.Find($"{Dialog}/Empty-Character/Image-CharacterBQ")!).Rect;

            // the plate straddles the box's top edge above its left part, under the speaker's picture
            Assert.True(plate.Y < box.Y && plate.Bottom > box.Y && plate.X >= box.X && plate.X < portrait.Right, $"plate {plate}, box {box}");
            // the badge: smaller than the plate, within 60 of a corner of the screen, touching neither
            Assert.True(badge.Width * badge.Height < plate.Width * plate.Height / 2, $"badge {badge}, plate {plate}");
            bool corner = (badge.X <= 60 || badge.Right >= 1920 - 60) && (badge.Y <= 60 || badge.Bottom >= 1080 - 60);
            Assert.True(corner, $"The badge {badge} is in no corner.");
            Assert.False(Overlap(badge, box) || Overlap(badge, plate), $"badge {badge}, box {box}, plate {plate}");
            // and no button lies under it
            foreach (Button b in Helper.FindChilds<Button>(panel))
                Assert.False(Overlap(badge, ((RectNode)b.Node).Rect), $"The badge {badge} covers '{b.Node.Path}'.");
        }
    }
}
