/*
 * Builds a content folder under the temporary path, plants named pipes, a socket and symbolic
 * links among real files, and runs the checker, a playtest and the command line over it. Copy
 * brings in the regular files and Plant then adds the special ones. The runs go through
 * SpecialFiles.WithoutBlocking, because opening a pipe to read waits for a writer that never
 * comes. Where special files are not supported, the tests return early and pass without checking
 * anything.
 */
using Kordu.Platform;
using Kordu.Platform.Tests.Assets;
using Kordu.Tools.Tests.Support;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>The tools' own walks of a content folder: a pipe, a socket, a link out or a link loop never holds, feeds or repeats them.</summary>
public sealed class ContentWalkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh Guid gives each one a folder of its
    /// own.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "kordu-tools-walk-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// What Make returns for a socket is held here until the test ends and then disposed.
    /// </summary>
    private readonly List<IDisposable> m_sockets = new();

    /// <summary>
    /// Hides the Content imported from Fixture; the shared folder has to be written Fixture.Content
    /// in this class.
    /// </summary>
    private string Content => Path.Combine(m_root, "content");

    public void Dispose()
    {
        foreach (IDisposable s in m_sockets) s.Dispose();
        // A test that returned early never made the folder; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed too. The recursive delete removes links
        // without following them.
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// File.Copy refuses to overwrite, so each relative path can be copied only once.
    /// </summary>
    private void Copy(string from, string relative)
    {
        string to = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
    }

    // pipes where a template, a picture and a font are looked for; a socket; a folder link out of the folder and one in a loop
    private void Plant(string root)
    {
        SpecialFiles.Make("pipe", Path.Combine(root, "UI", "Extra.tpl"));
        SpecialFiles.Make("pipe", Path.Combine(root, "Sprites", "Pipe.png"));
        // By name this comes before WenQuanYiMicroHei.ttf, so a search that takes the first .ttf
        // file would meet the pipe.
        SpecialFiles.Make("pipe", Path.Combine(root, "Fonts", "A.ttf"));
        if (SpecialFiles.Make("socket", Path.Combine(root, "Scenes", "Odd.scene")) is { } s) m_sockets.Add(s);
        // Beside the content folder, not in it, yet still under the root that Dispose deletes.
        string elsewhere = Path.Combine(m_root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.Copy(Directory.EnumerateFiles(Path.Combine(RealContent, "Sprites"), "*.png", SearchOption.AllDirectories).First(), Path.Combine(elsewhere, "far.png"));
        Directory.CreateSymbolicLink(Path.Combine(root, "Far"), elsewhere);
        // The target counts from the link's own folder, so Again leads back to the root: followed,
        // it would list Sprites/T/bg once more as Sprites/Again/Sprites/T/bg, and so on without
        // end.
        Directory.CreateSymbolicLink(Path.Combine(root, "Sprites", "Again"), "..");
    }

    [Fact]
    public void The_check_reads_the_font_and_the_templates_past_pipes_and_lists_no_asset_behind_a_link_out_or_twice()
    {
        if (!SpecialFiles.Supported) return;
        Copy(Path.Combine(Fixture.Content, "Sprites", "T", "bg.png"), "Sprites/T/bg.png");
        // The same picture under a name that nothing uses, to be the one unused asset.
        Copy(Path.Combine(Fixture.Content, "Sprites", "T", "bg.png"), "Sprites/Lonely.png");
        Copy(Path.Combine(RealContent, "Fonts", "WenQuanYiMicroHei.ttf"), "Fonts/WenQuanYiMicroHei.ttf");
        Directory.CreateDirectory(Path.Combine(Content, "UI"));
        // This template names Sprites/T/bg; if the pipe Extra.tpl kept the templates from being
        // read, that use would be missed.
        File.WriteAllText(Path.Combine(Content, "UI", "Panel.tpl"), "<Object name=\"P\"><UiImage sprite=\"Sprites/T/bg\"/></Object>");
        Plant(Content);
        StoryDocument story = Parse(Story(End(0, -1, "完")));

        List<Finding> findings = SpecialFiles.WithoutBlocking(() => StoryChecker.Check(story, Content));
        ContentFolder folder = ContentFolder.Scan(Content);

        // Neither the pipe Pipe.png nor far.png behind the link may appear, and no picture under a
        // second name through Again.
        Assert.Equal(["Sprites/Lonely", "Sprites/T/bg"], folder.Sprites.Keys.Order(StringComparer.Ordinal));
        Finding unused = Assert.Single(findings, static f => f.Kind == "unused-asset");
        Assert.Contains("'Sprites/Lonely'", unused.Message, StringComparison.Ordinal);
        // the font beside the pipe was read, so the characters were checked
        Assert.DoesNotContain(findings, static f => f.Kind == "font");
    }

    [Fact]
    public void A_playtest_of_another_story_copies_the_content_past_pipes_and_plays()
    {
        if (!SpecialFiles.Supported) return;
        // Copies before Plant runs, so that the walk meets only the real content here.
        foreach (ContentWalk.Entry file in ContentWalk.Files(RealContent)) Copy(file.FullPath, file.RelativePath);
        Plant(Content);
        // The text is handed over with a path in the playtests folder, so the relative story name
        // is looked up there, while the content setting is an absolute path to the planted folder.
        PlayScript script = PlayScript.Parse(Path.Combine(Repo, "tools", "playtests", "walk.play"),
            $"story: playtest-story.xml\ncontent: {Content}\nstart\nnode 0 -1\ntext: 要看广告的角色\n");

        PlayResult result = SpecialFiles.WithoutBlocking(() => PlayRunner.Run(script));

        Assert.True(result.Passed, result.Message);
    }

    [Fact]
    public void A_pipe_given_as_the_story_a_script_or_a_script_of_a_folder_is_refused_naming_it_and_holds_nothing()
    {
        if (!SpecialFiles.Supported) return;
        // Nothing is copied in this test, so the root has to be made before files are written into
        // it.
        Directory.CreateDirectory(m_root);
        string story = Path.Combine(m_root, "story.xml");
        SpecialFiles.Make("pipe", story);
        string scripts = Path.Combine(m_root, "scripts");
        SpecialFiles.Make("pipe", Path.Combine(scripts, "a.play"));
        string script = Path.Combine(m_root, "b.play");
        SpecialFiles.Make("pipe", script);
        string playOther = Path.Combine(m_root, "c.play");
        // A regular script whose story setting names the pipe beside it, so the refusal has to
        // come from loading the story.
        File.WriteAllText(playOther, $"story: story.xml\ncontent: {RealContent}\nstart\n");

        foreach (string[] args in new[]
        {
            new[] { "check", story },
            new[] { "paths", story },
            new[] { "play", script },
            new[] { "play", playOther },
        })
        {
            (int code, string _, string error) = SpecialFiles.WithoutBlocking(() => Cli.Run(args));
            // The commands need only fail here; the message below is what they must share.
            Assert.True(code != 0, string.Join(" ", args));
            Assert.Contains("is a named pipe, not a regular file", error, StringComparison.Ordinal);
        }
        // a pipe among a folder's scripts is no script: the folder holds none, which is said
        (int folderCode, string _, string folderError) = SpecialFiles.WithoutBlocking(() => Cli.Run("play", scripts));
        Assert.Equal(2, folderCode);
        Assert.Contains($"the folder '{scripts}' holds no play script (*.play)", folderError, StringComparison.Ordinal);
    }
}
