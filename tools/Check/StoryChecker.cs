/*
 * Turns a parsed story, and optionally its content folder, into one flat list of findings that
 * each pass appends to. Check first prepares what the passes share: the link table, the asset
 * scan, the dialog view and the font. It then walks the nodes in file order and ends with the
 * passes that need the whole story, reachability and unused assets. A view or font that cannot be
 * read becomes a finding itself, and the checks that depend on it are skipped. The number i handed
 * between methods is a position in story.Nodes, which also indexes Lines, the links and the
 * reached flags; it is not the node's Index.
 */
using System.Text;
using Kordu.Business;
using Kordu.Desktop;
using Kordu.Platform;

namespace Kordu.Tools;

/// <summary>
/// Finds the problems of a story that a player would meet or an author would want to know of: links to
/// nowhere, nodes and endings that cannot be reached, broken selection nodes, more choices than buttons,
/// missing and unused pictures and sounds, characters the font lacks, dialog lines too long for their box,
/// speakers' names too wide for the name plate, and plain nodes, which the story panel refuses; a name written
/// into a line as well as on its plate is a note. Reachability here goes over every link, a visited-node
/// condition's link counted as if it could hold; <c>paths</c> walks the exact rules.
/// </summary>
public static class StoryChecker
{
    /// <summary>The findings of <paramref name="story"/>; with <paramref name="contentRoot"/> the assets, the font and the templates are checked too.</summary>
    public static List<Finding> Check(StoryDocument story, string? contentRoot)
    {
        // The list is returned in the order the passes add to it: template and font troubles, the
        // entry, the nodes in file order, reachability, then unused assets.
        var findings = new List<Finding>();
        // Built once for the whole story, one list per node position: CheckNode reads a node's own
        // list, CheckReach the whole array.
        List<StoryLink>[] links = StoryLinks.All(story);
        ContentFolder? content = contentRoot is null ? null : ContentFolder.Scan(contentRoot);
        DialogView? view = null;
        FontMetrics? font = null;
        if (content is not null)
        {
            try
            {
                // Any failure here except running out of memory is turned into a finding, so a
                // broken template does not stop the rest of the check. view then stays null, which
                // turns off the button count and the fit checks.
                view = DialogView.Read(content.Root);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                findings.Add(new Finding("template", Severity.Error, story.File, 0, null, null,
                    $"the dialog view of '{PATH.PATH_PANEL_SCENEUI}' cannot be read, so choices and line lengths are not checked: {e.Message}"));
            }
            font = ReadFont(content, story, findings);
        }

        CheckEntry(story, findings);
        // Gathered before the walk because a line may name a speaker who is first given as Speaker
        // in a later node.
        HashSet<string> speakers = Speakers(story);
        for (int i = 0; i < story.Nodes.Count; i++)
        {
            SceneNode node = story.Nodes[i];
            if (story.IsShadowed(i))
            {
                // Find gives the node that wins for this index and track, and its line tells the
                // author where the other one is.
                int first = story.Find(node.Index, node.MainCharacterNumber);
                findings.Add(At(story, i, "duplicate-node", Severity.Error,
                    $"another node with this index and track comes first (line {story.Lines[first]}); the game never shows this one"));
                // The rest is skipped because the node is never shown, so faults inside it would
                // only be noise. Its speakers and asset names still count in Speakers and
                // CheckUnused.
                continue;
            }
            CheckNode(story, i, links[i], view, findings);
            CheckSpeakers(story, i, speakers, findings);
            if (content is not null) CheckAssets(story, i, content, findings);
            if (font is not null) CheckCharacters(story, i, font, findings);
            if (font is not null && view is not null) CheckFit(story, i, font, view, findings);
        }
        CheckReach(story, links, findings);
        if (content is not null) CheckUnused(story, content, findings);
        return findings;
    }

    private static Finding At(StoryDocument story, int i, string kind, Severity severity, string message) =>
        new(kind, severity, story.File, story.Lines[i], story.Nodes[i].Index, story.Nodes[i].MainCharacterNumber, message);

    private static void CheckEntry(StoryDocument story, List<Finding> findings)
    {
        (int index, int track) = StoryDocument.Entry;
        int entry = story.Find(index, track);
        if (entry < 0)
            findings.Add(new Finding("no-entry", Severity.Error, story.File, 1, null, null,
                $"the story has no entry node ({index}, {track}), where every play-through starts"));
        else if (story.Nodes[entry] is not SceneStartNode)
            findings.Add(At(story, entry, "entry-kind", Severity.Note, "the entry node is not a selection node (SceneStartNode)"));
    }

    /// <summary>
    /// Checks the shape that the node's kind asks for, then its outgoing links. The view may be
    /// null, in which case the number of buttons is unknown and not compared.
    /// </summary>
    private static void CheckNode(StoryDocument story, int i, List<StoryLink> links, DialogView? view, List<Finding> findings)
    {
        SceneNode node = story.Nodes[i];
        switch (node)
        {
            case SceneStartNode s:
                // Short sequences are collected first so that the node gets one finding naming
                // them together. With one entry in each sequence, the message lists five names,
                // each followed by "(1)".
                var shortOnes = new List<string>();
                foreach ((string name, int count) in new[]
                {
                    (nameof(s.SelectCharacterImagePaths), s.SelectCharacterImagePaths.Count),
                    (nameof(s.SelectCharacterDialogs), s.SelectCharacterDialogs.Count),
                    (nameof(s.SelectCharacterNames), s.SelectCharacterNames.Count),
                    (nameof(s.SelectToIndexs), s.SelectToIndexs.Count),
                    (nameof(s.SelectToMainCharacterNumbers), s.SelectToMainCharacterNumbers.Count),
                })
                {
                    // More than two entries are not reported; the rule here is a minimum.
                    if (count < 2) shortOnes.Add($"{name} ({count})");
                }
                if (shortOnes.Count > 0)
                    findings.Add(At(story, i, "selection-entries", Severity.Error,
                        $"the selection node needs two entries, one per character, in each of its sequences; these have fewer: {string.Join(", ", shortOnes)}; the panel fails when it is shown"));
                break;
            case SceneCharacterNode d:
                if (d.ButtonNodes.Count == 0)
                    findings.Add(At(story, i, "no-choices", Severity.Error, "the dialog node has no choices: the player cannot go on from it"));
                // With 3 buttons and 5 choices, the message says that choices 4 to 5 are never
                // shown.
                if (view is not null && d.ButtonNodes.Count > view.ButtonCount)
                    findings.Add(At(story, i, "too-many-choices", Severity.Error,
                        $"the dialog node has {d.ButtonNodes.Count} choices; the dialog view of '{PATH.PATH_PANEL_SCENEUI}' has {view.ButtonCount} buttons, so choices {view.ButtonCount + 1} to {d.ButtonNodes.Count} are never shown"));
                break;
            // These kinds have no shape rule of their own, but they need this case to stay out of
            // the default one, which reports a node without a kind. Their links are still checked
            // below.
            case SceneTimeNode or SceneEndNode:
                break;
            default:
                findings.Add(At(story, i, "plain-node", Severity.Error, "the node has no kind (xsi:type); the story panel fails when it is shown"));
                break;
        }
        // Runs for whichever kind the switch met. A choice can own several links, ordinary, random
        // and conditional, and each one that fails to resolve gets its own finding.
        foreach (StoryLink l in links)
        {
            if (l.Resolves) continue;
            // Slot counts from 0 while the message counts from 1, so slot 0 is reported as "choice
            // 1" or "character 1".
            string what = l.Kind switch
            {
                LinkKind.Select => $"character {l.Slot + 1} of the selection",
                LinkKind.Next => "the interlude's way on",
                LinkKind.Random => $"choice {l.Slot + 1} (\"{l.Label}\") on its random alternative",
                LinkKind.Condition => $"choice {l.Slot + 1} (\"{l.Label}\") when its condition holds",
                _ => $"choice {l.Slot + 1} (\"{l.Label}\")",
            };
            findings.Add(At(story, i, "missing-target", Severity.Error,
                $"{what} leads to ({l.TargetIndex}, {l.TargetTrack}), which is no node of track {l.TargetTrack}"));
        }
    }

    /// <summary>
    /// Lists the assets a node names, with a flag that tells sounds from pictures and a field name
    /// for messages. Empty paths are yielded too, so callers must skip them. CheckAssets and
    /// CheckUnused both rely on this list: an asset field left out here would be neither looked up
    /// nor counted as used.
    /// </summary>
    private static IEnumerable<(string Path, bool Sound, string Field)> AssetsOf(SceneNode node)
    {
        switch (node)
        {
            case SceneStartNode s:
                yield return (s.MusicPath, true, "MusicPath");
                for (int k = 0; k < s.SelectCharacterImagePaths.Count; k++) yield return (s.SelectCharacterImagePaths[k], false, $"SelectCharacterImagePaths[{k}]");
                break;
            case SceneCharacterNode d:
                yield return (d.BackgroundImagePath, false, "BackgroundImagePath");
                for (int k = 0; k < d.CharacterNodes.Count; k++) yield return (d.CharacterNodes[k].CharacterBQPath, false, $"line {k + 1}'s CharacterBQPath");
                for (int k = 0; k < d.ButtonNodes.Count; k++) yield return (d.ButtonNodes[k].BtnMusicPath, true, $"choice {k + 1}'s BtnMusicPath");
                break;
            case SceneTimeNode t:
                yield return (t.BackgroundMusicPath, true, "BackgroundMusicPath");
                break;
            case SceneEndNode e:
                yield return (e.CharacterImagePath, false, "CharacterImagePath");
                yield return (e.BackgroundImagePath, false, "BackgroundImagePath");
                yield return (e.MusicPath, true, "MusicPath");
                break;
        }
    }

    private static void CheckAssets(StoryDocument story, int i, ContentFolder content, List<Finding> findings)
    {
        foreach ((string path, bool sound, string field) in AssetsOf(story.Nodes[i]))
        {
            // an empty path means no picture or no sound
            if (string.IsNullOrEmpty(path)) continue;
            // Sounds and pictures are looked up apart, so a picture's name in a sound field is
            // reported as missing even though the picture exists.
            bool there = sound ? content.Sounds.ContainsKey(path) : content.Sprites.ContainsKey(path);
            if (!there)
                findings.Add(At(story, i, "missing-asset", Severity.Error,
                    $"{field} '{path}' is no {(sound ? "sound (.wav, .ogg)" : "picture (.png)")} of the content folder"));
        }
    }

    /// <summary>
    /// Reports assets that nothing names. A name counts as used when a node gives it, when it is
    /// the one seeded below, or when it stands in quotes in a template or scene.
    /// </summary>
    private static void CheckUnused(StoryDocument story, ContentFolder content, List<Finding> findings)
    {
        // The seeded music path counts as used even if no node, template or scene names it.
        // Comparison is ordinal, so a name that differs in case is a different name.
        var used = new HashSet<string>(StringComparer.Ordinal) { PATH.PATH_MUSIC_CODE };
        foreach (SceneNode node in story.Nodes)
            foreach ((string path, _, _) in AssetsOf(node))
                if (!string.IsNullOrEmpty(path)) used.Add(path);
        // the templates and scenes name their own pictures and sounds
        var named = new StringBuilder();
        // The texts are joined into one string to be searched once per asset; the line break after
        // each keeps two files from running together.
        foreach (ContentWalk.Entry file in ContentWalk.Files(content.Root))
        {
            string ext = Path.GetExtension(file.RelativePath).ToLowerInvariant();
            if (ext is not (".tpl" or ".scene")) continue;
            try
            {
                named.Append(RegularFile.ReadAllText(file.FullPath)).Append('\n');
            }
            catch (IOException)
            {
                // gone, or no longer a regular file, since the walk: it names nothing
            }
        }
        string text = named.ToString();
        // Sorting by file gives the notes a steady order that does not depend on how the
        // dictionaries enumerate.
        foreach ((string asset, string file, bool sound) in content.Sprites.Select(static p => (p.Key, p.Value, false))
            .Concat(content.Sounds.Select(static p => (p.Key, p.Value, true))).OrderBy(static p => p.Item2, StringComparer.Ordinal))
        {
            // The quotes make the search match whole names: "Sprites/T/bg" is not found inside
            // "Sprites/T/bg2".
            if (used.Contains(asset) || text.Contains('"' + asset + '"', StringComparison.Ordinal)) continue;
            findings.Add(new Finding("unused-asset", Severity.Note, Path.Combine(content.Root, file), 0, null, null,
                $"the {(sound ? "sound" : "picture")} '{asset}' is used by no node, template or scene"));
        }
    }

    /// <summary>
    /// Returns null in two ways: silently when there is no Fonts folder or no font file in it, and
    /// with an error finding when the chosen file cannot be read. Either way the character and fit
    /// checks are skipped.
    /// </summary>
    private static FontMetrics? ReadFont(ContentFolder content, StoryDocument story, List<Finding> findings)
    {
        string fonts = Path.Combine(content.Root, "Fonts");
        if (!Directory.Exists(fonts)) return null;
        // only regular files: a pipe in a font's place would hold the check
        string? file = Directory.EnumerateFiles(fonts).Where(static f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf")
            .Where(RegularFile.IsRegular).Order(StringComparer.Ordinal).FirstOrDefault();
        if (file is null) return null;
        try
        {
            return FontMetrics.Read(file);
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            findings.Add(new Finding("font", Severity.Error, story.File, 0, null, null, $"the font cannot be read, so characters are not checked: {e.Message}"));
            return null;
        }
    }

    /// <summary>
    /// Lists the texts a node shows, with the field name used in messages. Entries may be null or
    /// empty, so the caller has to skip those.
    /// </summary>
    private static IEnumerable<(string Text, string Field)> TextsOf(SceneNode node)
    {
        switch (node)
        {
            case SceneStartNode s:
                for (int k = 0; k < s.SelectCharacterDialogs.Count; k++) yield return (s.SelectCharacterDialogs[k], $"SelectCharacterDialogs[{k}]");
                for (int k = 0; k < s.SelectCharacterNames.Count; k++) yield return (s.SelectCharacterNames[k], $"SelectCharacterNames[{k}]");
                break;
            case SceneCharacterNode d:
                for (int k = 0; k < d.CharacterNodes.Count; k++)
                {
                    yield return (d.CharacterNodes[k].CharacterDialog, $"line {k + 1}");
                    yield return (d.CharacterNodes[k].Speaker, $"line {k + 1}'s Speaker");
                }
                for (int k = 0; k < d.ButtonNodes.Count; k++) yield return (d.ButtonNodes[k].BtnText, $"choice {k + 1}");
                break;
            case SceneTimeNode t:
                yield return (t.DialogText, "DialogText");
                break;
            case SceneEndNode e:
                yield return (e.EndDialog, "EndDialog");
                break;
        }
    }

    /// <summary>
    /// Reports the characters a node's texts need and the font lacks, with one finding per field.
    /// </summary>
    private static void CheckCharacters(StoryDocument story, int i, FontMetrics font, List<Finding> findings)
    {
        foreach ((string text, string field) in TextsOf(story.Nodes[i]))
        {
            if (string.IsNullOrEmpty(text)) continue;
            var missing = new List<int>();
            // Walking runes keeps a surrogate pair together as one character. Values below 0x20,
            // such as line breaks and tabs, are passed over, and a character that occurs several
            // times is listed once, in order of first use.
            foreach (Rune r in text.EnumerateRunes())
                if (r.Value >= 0x20 && !font.Coverage.Covers(r.Value) && !missing.Contains(r.Value)) missing.Add(r.Value);
            if (missing.Count == 0) continue;
            // EnumerateRunes yields U+FFFD for a lone surrogate, so ConvertFromUtf32 gets no value
            // it would throw on.
            string list = string.Join(", ", missing.Select(static c => $"'{char.ConvertFromUtf32(c)}' (U+{c:X4})"));
            findings.Add(At(story, i, "font-missing-character", Severity.Error,
                $"{field} has {(missing.Count == 1 ? "a character" : "characters")} the font '{Path.GetFileName(font.File)}' cannot draw: {list}"));
        }
    }

    /// <summary>
    /// Measures a dialog node's texts against the boxes of the dialog view in three rounds: lines,
    /// speakers' names, choice labels. Other kinds of node are not measured.
    /// </summary>
    private static void CheckFit(StoryDocument story, int i, FontMetrics font, DialogView view, List<Finding> findings)
    {
        if (story.Nodes[i] is not SceneCharacterNode d) return;
        // One layout object serves the whole node. Each Layout call replaces the result before it,
        // so widths and line counts must be read before the next call.
        var layout = new TextLayout();
        for (int k = 0; k < d.CharacterNodes.Count; k++)
        {
            string text = d.CharacterNodes[k].CharacterDialog ?? "";
            if (Fits(layout, text, view.DialogBox, view.DialogFontSize, view.DialogWrap, font, out int lines, out int room)) continue;
            findings.Add(At(story, i, "line-too-long", Severity.Error,
                $"line {k + 1} takes {lines} lines of text; the dialog box ({view.DialogBox.Width:0} x {view.DialogBox.Height:0} at {view.DialogFontSize:0} px) holds {room}"));
        }
        for (int k = 0; k < d.CharacterNodes.Count; k++)
        {
            // the plate shows the name on one line: what does not fit is cut off
            string name = d.CharacterNodes[k].Speaker ?? "";
            // No plate is shown for a blank speaker, so there is nothing to measure.
            if (IsNobody(name)) continue;
            if (Fits(layout, name, view.SpeakerBox, view.SpeakerFontSize, view.SpeakerWrap, font, out _, out _)) continue;
            layout.Layout(name, view.SpeakerFontSize, float.MaxValue, view.SpeakerBox.Height, TextAlign.Center, false, font);
            findings.Add(At(story, i, "speaker-too-long", Severity.Error,
                $"line {k + 1}'s speaker \"{name}\" is {layout.LineWidth(0):0} px wide; the name plate ({view.SpeakerBox.Width:0} x {view.SpeakerBox.Height:0} at {view.SpeakerFontSize:0} px) holds {view.SpeakerBox.Width:0} px"));
        }
        // Stops at the number of buttons, since choices beyond it have no button to fit and are
        // already reported as too-many-choices.
        for (int k = 0; k < d.ButtonNodes.Count && k < view.ButtonCount; k++)
        {
            string text = d.ButtonNodes[k].BtnText ?? "";
            if (Fits(layout, text, view.ChoiceBox, view.ChoiceFontSize, true, font, out int lines, out int room)) continue;
            findings.Add(At(story, i, "label-too-long", Severity.Error,
                $"choice {k + 1} (\"{text}\") takes {lines} lines; its button ({view.ChoiceBox.Width:0} x {view.ChoiceBox.Height:0} at {view.ChoiceFontSize:0} px) holds {room}"));
        }
    }

    /// <summary>A speaker of only white space is nobody: the story panel shows no plate for the line.</summary>
    private static bool IsNobody(string? speaker) => string.IsNullOrWhiteSpace(speaker);

    /// <summary>Every name the story's lines give as their speaker.</summary>
    private static HashSet<string> Speakers(StoryDocument story)
    {
        // Names are stored trimmed, as CheckSpeakers trims the names it looks up; both sides must
        // stay alike or the lookup misses.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (SceneNode node in story.Nodes)
            if (node is SceneCharacterNode d)
                foreach (CharacterNode line in d.CharacterNodes)
                    if (!IsNobody(line.Speaker)) names.Add(line.Speaker.Trim());
        return names;
    }

    // a line that still starts with a name and a colon, as speakers were written before the plate named them,
    // and a speaker of white space, which shows no plate
    private static void CheckSpeakers(StoryDocument story, int i, HashSet<string> speakers, List<Finding> findings)
    {
        // Looks at one dialog node for names written into the text and for blank speakers. These
        // are notes, so they do not make the check fail.
        if (story.Nodes[i] is not SceneCharacterNode d) return;
        for (int k = 0; k < d.CharacterNodes.Count; k++)
        {
            CharacterNode line = d.CharacterNodes[k];
            string own = IsNobody(line.Speaker) ? "" : line.Speaker.Trim();
            // A missing or empty Speaker is ordinary narration and passes; one that is set but
            // holds only white space is noted.
            if (own.Length == 0 && !string.IsNullOrEmpty(line.Speaker))
                findings.Add(At(story, i, "blank-speaker", Severity.Note,
                    $"line {k + 1}'s Speaker holds only white space, so no name plate is shown: leave the attribute out for narration"));
            string text = line.CharacterDialog ?? "";
            // The first colon counts, full-width or ASCII. One at position 0 has no name before it
            // and is skipped, as is a text without a colon.
            int colon = text.IndexOfAny(['：', ':']);
            if (colon <= 0) continue;
            // For "角色0：你好" the name is "角色0". It is noted if the line's Speaker is "角色0", or if
            // the line has no speaker but another line gives that name. Under a different speaker
            // it passes, and so does an opening like "Note:" that no line uses as a Speaker.
            string name = text[..colon].Trim();
            if (name == own)
                findings.Add(At(story, i, "speaker-in-text", Severity.Note,
                    $"line {k + 1} starts with its speaker's name \"{name}\", which the name plate shows already"));
            else if (own.Length == 0 && speakers.Contains(name))
                findings.Add(At(story, i, "speaker-in-text", Severity.Note,
                    $"line {k + 1} names \"{name}\" in its text; give the name as the line's Speaker, and the plate shows it"));
        }
    }

    /// <summary>True when <paramref name="text"/> laid out as the window lays it out stays inside <paramref name="box"/>.</summary>
    internal static bool Fits(TextLayout layout, string text, UiRect box, float size, bool wrap, IGlyphAdvances font, out int lines, out int room)
    {
        // Lays the text out at the box's size; lines and room are set before either return, so
        // callers can use them in messages when the result is false.
        layout.Layout(text, size, box.Width, box.Height, TextAlign.TopLeft, wrap, font);
        lines = layout.LineCount;
        // Counts the whole lines the box can hold. The small addition keeps an exact fit from
        // being lost to rounding: a height of 120 with lines of 40 gives 3 even if the division
        // comes out as 2.99999. A box lower than one line has room for 0.
        room = Math.Max(0, (int)Math.Floor(box.Height / layout.LineHeight + 1e-4));
        if (lines > room) return false;
        // Widths matter just for unwrapped text, where a line can run past the box. Half a pixel
        // is forgiven, so a 300 px box accepts a line of 300.5 px.
        if (!wrap)
            for (int l = 0; l < lines; l++)
                if (layout.LineWidth(l) > box.Width + 0.5f) return false;
        return true;
    }

    private static void CheckReach(StoryDocument story, List<StoryLink>[] links, List<Finding> findings)
    {
        bool[] reached = StoryLinks.Reachable(story, links);
        // Without an entry node nothing could be reached, and CheckEntry has already said why;
        // going on would bury that error under one for each track.
        if (story.Find(StoryDocument.Entry.Index, StoryDocument.Entry.Track) < 0) return;
        // Sorted by track number so that the findings come out in the same order each time.
        var byTrack = new SortedDictionary<int, List<int>>();
        for (int i = 0; i < story.Nodes.Count; i++)
        {
            if (reached[i] || story.IsShadowed(i)) continue;
            // An ending gets its own finding on its own line, while other nodes are gathered by
            // track into one.
            if (story.Nodes[i] is SceneEndNode)
            {
                findings.Add(At(story, i, "unreachable-ending", Severity.Error, "no way from the entry node leads to this ending"));
                continue;
            }
            int track = story.Nodes[i].MainCharacterNumber;
            if (!byTrack.TryGetValue(track, out List<int>? list)) byTrack[track] = list = new List<int>();
            list.Add(i);
        }
        foreach ((int track, List<int> nodes) in byTrack)
        {
            // The list holds positions in file order, so nodes[0] is the first in the file and
            // gives the line, while the message needs sorted Index values. Unreachable nodes 7, 2
            // and 3, in that order in the file, are reported on node 7's line as "2-3, 7".
            List<int> indexes = nodes.Select(n => story.Nodes[n].Index).Order().ToList();
            findings.Add(new Finding("unreachable", Severity.Error, story.File, story.Lines[nodes[0]], null, null,
                $"{(nodes.Count == 1 ? "node" : "nodes")} {Ranges(indexes)} of track {track} cannot be reached from the entry node")
            { Nodes = indexes });
        }
    }

    /// <summary>Whole numbers as ranges: "1-3, 7, 9-10".</summary>
    public static string Ranges(IReadOnlyList<int> sorted)
    {
        // The input must be in ascending order, as the runs are found by comparing neighbours; an
        // empty list gives an empty string.
        var b = new StringBuilder();
        for (int k = 0; k < sorted.Count;)
        {
            // A run goes on while the next number is at most one above its end, which also takes
            // in duplicates: 1, 2, 2, 3, 7 gives "1-3, 7". The inner loop leaves k on the run's
            // last number, and the step after it moves on to the next run.
            int start = sorted[k], end = start;
            while (k + 1 < sorted.Count && sorted[k + 1] <= end + 1) end = sorted[++k];
            k++;
            if (b.Length > 0) b.Append(", ");
            b.Append(start == end ? $"{start}" : $"{start}-{end}");
        }
        return b.ToString();
    }
}
