/*
 * Fills content folders with pipes, a socket and symbolic links beside ordinary files, then runs
 * the content scan and the picture preloader over them. Both run inside
 * SpecialFiles.WithoutBlocking, since opening a pipe that has no writer can wait forever. The scan
 * must return only what regular files inside the folder name, and the preloader must finish with
 * the good pictures held. Where special files are not supported, both tests return early and check
 * nothing.
 */
using Kordu.Business;
using Kordu.Platform.Tests.Assets;

namespace Kordu.Desktop.Tests.Render;

/// <summary>The window's reads of the content folder before and while the game runs: a pipe, a socket or a link out never holds or feeds them.</summary>
public sealed class ContentWalkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder, disposed
    /// after it.
    /// </summary>
    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    private string Content => Path.Combine(m_folder.Path, "content");

    [Fact]
    public void The_content_scan_reads_regular_files_inside_the_folder_only_and_ends()
    {
        if (!SpecialFiles.Supported) return;
        m_folder.Write("content/UI/Panel.tpl", "<Object name=\"A\"><UiText value=\"街市\" fontSize=\"96\"/><UiImage sprite=\"Sprites/in\"/></Object>");
        // Lies beside the content folder, so only the link "Far" below leads to it.
        m_folder.Write("elsewhere/Far.tpl", "<Object name=\"B\"><UiText value=\"远方\" fontSize=\"96\"/><UiImage sprite=\"Sprites/far\"/></Object>");
        SpecialFiles.Make("pipe", Path.Combine(Content, "UI", "Extra.tpl"));
        SpecialFiles.Make("pipe", Path.Combine(Content, "Texts", "SceneNodeFile.xml"));
        using IDisposable? socket = SpecialFiles.Make("socket", Path.Combine(Content, "Scenes", "Odd.scene"));
        Directory.CreateSymbolicLink(Path.Combine(Content, "Far"), Path.Combine(m_folder.Path, "elsewhere"));
        // A relative target is resolved from the link's own folder, so content/UI/Again is content
        // itself, and a walk that followed it would go round in a loop.
        Directory.CreateSymbolicLink(Path.Combine(Content, "UI", "Again"), "..");

        ContentScan scan = SpecialFiles.WithoutBlocking(() => ContentScan.Of(Content, []));

        Assert.Equal(["Sprites/in"], scan.SpritePaths);
        // Only the scan's side is sorted, because 市 (U+5E02) already comes before 街 (U+8857) in
        // the expected text.
        Assert.Equal("市街".Select(static c => (int)c), scan.LargeCodePoints.Order());
        Assert.DoesNotContain('远', scan.CodePoints);
    }

    private sealed class Showing(SceneNode? shown) : IStoryPosition
    {
        public SceneNode? Shown => shown;
        public SceneNode? GoBackTarget => null;
    }

    [Fact]
    public void The_picture_preloader_passes_over_a_pipe_and_takes_the_pictures_beside_it()
    {
        if (!SpecialFiles.Supported) return;
        using var t = new TestEngine();
        t.WriteContent("Sprites/ok.png", PngFile.Encode(1, 1, [1, 2, 3, 4], 4));
        t.WriteContent("Sprites/bg.png", PngFile.Encode(1, 1, [1, 2, 3, 4], 4));
        SpecialFiles.Make("pipe", Path.Combine(t.ContentRoot, "Sprites", "pipe.png"));
        SpecialFiles.Make("pipe", Path.Combine(t.ContentRoot, "Sprites", "ch.png"));
        var node = new SceneCharacterNode
        {
            Index = 0, MainCharacterNumber = 0, BackgroundImagePath = "Sprites/bg",
            CharacterNodes = [new() { CharacterBQPath = "Sprites/ch" }],
        };
        // The lookup knows only node 0 of track 0 and gives null for the rest, so the node shown
        // is the whole story to look ahead in.
        var preloader = new PicturePreloader(t.Engine, new StoryLookAhead((i, track) => i == 0 && track == 0 ? node : null), new Showing(node));

        bool done = SpecialFiles.WithoutBlocking(() =>
        {
            // The pipe is asked for first, so "Sprites/ok" is reached only if the pipe does not
            // stop the queue.
            preloader.Prefetch(["Sprites/pipe", "Sprites/ok"]);
            preloader.Start();
            // Done is first read when i is 2, after two full passes; the cap of 200 passes makes a
            // preloader that never finishes fail the test instead of hanging it.
            for (int i = 0; i < 200 && !(i > 1 && preloader.Done); i++)
            {
                t.Step();
                preloader.Update();
                WaitForDecodes(t, preloader);
            }
            return preloader.Done;
        });

        Assert.True(done);
        Assert.Equal(1, preloader.TemplateCount);
        Assert.True(preloader.Holds("Sprites/bg"));
        Assert.False(preloader.Holds("Sprites/ch"));
    }

    // a load on the main thread waits for the worker's decode of the same picture; one of a pipe fails at once
    private static void WaitForDecodes(TestEngine t, PicturePreloader preloader)
    {
        // Copied first, so a load that changes the running set cannot break the loop. Only
        // ContentFormatException is swallowed; another exception fails the test.
        foreach (string path in preloader.RunningPaths.ToList())
        {
            try
            {
                t.Engine.Assets.Load<Sprite>(path);
            }
            catch (ContentFormatException)
            {
            }
        }
    }
}
