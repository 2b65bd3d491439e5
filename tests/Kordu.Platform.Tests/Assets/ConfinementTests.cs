/*
 * Checks which files an AssetStore gives out, by building folders with hidden names, links, loops,
 * pipes and sockets in a temporary content root. The tests compare loading by name with listing
 * through LoadAll, as the two answer differently: a name that leads outside or to a special file
 * is refused with an exception, while a listing from further up leaves such an entry out and goes
 * on. Names that are hidden, dangling or looping simply give null.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

/// <summary>What the store counts as an asset: regular files, reached by names that are not hidden, whose real place is inside the root.</summary>
public sealed class ConfinementTests
{
    /// <summary>
    /// The paths are kept in the order in which they were returned, so the comparisons below check
    /// order as well as content.
    /// </summary>
    private static string[] PathsOf(IEnumerable<Asset> assets) => assets.Select(static a => a.Path).ToArray();

    public static TheoryData<string> HiddenPaths => new()
    {
        ".git/config",       // a hidden folder at the root
        "Texts/.cache/note", // a hidden folder further down
        "Texts/.note",       // a hidden file
    };

    [Theory]
    [MemberData(nameof(HiddenPaths))]
    public void Hidden_files_and_folders_are_no_assets_for_load_and_load_all_alike(string path)
    {
        using TestEngine t = Content.NewEngine();
        // The extension is added to the file alone, as asset paths go without it: "Texts/.note" is
        // written as "Texts/.note.txt".
        t.WriteContent(path + ".txt", "hidden");
        t.WriteContent("Texts/seen.txt", "seen");

        // A hidden name behaves like a missing one: null or an empty list, with no exception.
        Assert.Null(t.Engine.Assets.Load<TextAsset>(path));
        Assert.Empty(t.Engine.Assets.LoadAll<TextAsset>(path));
        Assert.Equal(["Texts/seen"], PathsOf(t.Engine.Assets.LoadAll<TextAsset>("")));
    }

    [Fact]
    public void A_link_inside_the_root_counts_one_that_leads_out_is_refused_and_one_that_leads_nowhere_is_nothing()
    {
        using TestEngine t = Content.NewEngine();
        // Beside the content folder but still within the test's own folder.
        string outside = Path.Combine(t.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        t.WriteContent("Texts/real.txt", "real");
        string texts = Path.Combine(t.ContentRoot, "Texts");
        // A relative target is resolved from the folder that holds the link, here Texts.
        File.CreateSymbolicLink(Path.Combine(texts, "alias.txt"), "real.txt");
        File.CreateSymbolicLink(Path.Combine(texts, "secret.txt"), Path.Combine(outside, "secret.txt"));
        // The same way out by a relative path: the first ".." leads from Texts to the content
        // root, the second to its parent.
        File.CreateSymbolicLink(Path.Combine(texts, "up.txt"), "../../outside/secret.txt");
        File.CreateSymbolicLink(Path.Combine(texts, "dangling.txt"), "nothing-here.txt");
        // A link to itself never reaches a file; it must end as null like the dangling one.
        File.CreateSymbolicLink(Path.Combine(texts, "self.txt"), "self.txt");
        // A device that can be read without end, so it has to be refused before its content is
        // read.
        File.CreateSymbolicLink(Path.Combine(texts, "device.txt"), "/dev/zero");
        Directory.CreateSymbolicLink(Path.Combine(t.ContentRoot, "Out"), outside);
        AssetStore store = t.Engine.Assets;

        Assert.Equal("real", store.Load<TextAsset>("Texts/alias")?.Text);
        foreach (string path in new[] { "Texts/dangling", "Texts/self" })
            Assert.True(store.Load<TextAsset>(path) is null, $"'{path}' was loaded");
        // a link out is refused by name, so that a load that gives nothing says why
        foreach ((string path, string link) in new[]
        {
            ("Texts/secret", "the file 'Texts/secret.txt'"), ("Texts/up", "the file 'Texts/up.txt'"),
            ("Texts/device", "the file 'Texts/device.txt'"), ("Out/secret", "the folder 'Out'"),
        })
        {
            var refused = Assert.Throws<AssetPathException>(() => store.Load<TextAsset>(path));
            Assert.Equal(path, refused.AssetPath);
            // The check stops before the target, whose full path differs from run to run. What it
            // fixes is the asset path and the link at fault, which for "Out/secret" is the folder
            // and not the file.
            Assert.StartsWith($"The asset path '{path}' is refused: {link} is a link that leads outside the content folder (to '", refused.Message, StringComparison.Ordinal);
        }
        // Listing from the root passes over the links that were refused by name; the alias counts
        // as an asset of its own beside its target.
        Assert.Equal(["Texts/alias", "Texts/real"], PathsOf(store.LoadAll<TextAsset>("")));
        // Asked for by name, the linked folder is refused here as well, where the listing of the
        // root left it out in silence.
        Assert.Contains("the folder 'Out' is a link that leads outside", Assert.Throws<AssetPathException>(() => store.LoadAll<TextAsset>("Out")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_into_a_folder_whose_name_only_starts_like_the_root_leads_out()
    {
        using TestEngine t = Content.NewEngine();
        // "content-private" beside "content": the root's path is a prefix of it, yet it is not inside
        string near = t.ContentRoot + "-private";
        Directory.CreateDirectory(near);
        File.WriteAllText(Path.Combine(near, "secret.txt"), "secret");
        t.WriteContent("Texts/real.txt", "real");
        // One link to a file and one to a folder, since either could pass a plain comparison of
        // path beginnings.
        File.CreateSymbolicLink(Path.Combine(t.ContentRoot, "Texts", "near.txt"), Path.Combine(near, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(t.ContentRoot, "Near"), near);

        Assert.Throws<AssetPathException>(() => t.Engine.Assets.Load<TextAsset>("Texts/near"));
        Assert.Throws<AssetPathException>(() => t.Engine.Assets.Load<TextAsset>("Near/secret"));
        Assert.Equal(["Texts/real"], PathsOf(t.Engine.Assets.LoadAll<TextAsset>("")));
    }

    [Fact]
    public void The_root_itself_may_be_a_link()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Texts/a.txt", "a");
        string linked = Path.Combine(t.Root, "linked-content");
        Directory.CreateSymbolicLink(linked, t.ContentRoot);
        // A second engine opens the same content through the link, so the real place of its files
        // does not begin with the root's path as given.
        using var engine = new Engine(new EngineOptions { ContentRoot = linked, PersistentRoot = Path.Combine(t.Root, "user") });

        Assert.Equal("a", engine.Assets.Load<TextAsset>("Texts/a")?.Text);
        Assert.Equal(["Texts/a"], PathsOf(engine.Assets.LoadAll<TextAsset>("")));
        // Makes the first engine current again before the two are disposed, the second one first.
        t.Engine.MakeCurrent();
    }

    [Fact]
    public void A_folder_link_that_loops_repeats_no_asset_and_ends()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("A/x.txt", "x");
        t.WriteContent("B/y.txt", "y");
        string a = Path.Combine(t.ContentRoot, "A"), b = Path.Combine(t.ContentRoot, "B");
        // "self" leads back to A and "up" to the content root, while "toB" and "toA" lead into
        // each other's folder, so a walk that followed them blindly would not end.
        Directory.CreateSymbolicLink(Path.Combine(a, "self"), ".");
        Directory.CreateSymbolicLink(Path.Combine(a, "up"), "..");
        Directory.CreateSymbolicLink(Path.Combine(a, "toB"), "../B");
        Directory.CreateSymbolicLink(Path.Combine(b, "toA"), "../A");
        AssetStore store = t.Engine.Assets;

        // Each file is listed once, under its plain path: x is not repeated as "A/self/x" or
        // "B/toA/x".
        Assert.Equal(["A/x", "B/y"], PathsOf(SpecialFiles.WithoutBlocking(() => store.LoadAll<TextAsset>(""))));
        // The listing of A leaves out "A/toB/y", although that path can be loaded by name.
        Assert.Equal(["A/x"], PathsOf(store.LoadAll<TextAsset>("A")));
        // a folder link into the root leads somewhere new; one back to a folder on the way is a loop
        Assert.Equal("y", store.Load<TextAsset>("A/toB/y")?.Text);
        // In "A/toB/toA/x" the way goes from A to B and back to A, which it has already passed, so
        // the load gives null.
        foreach (string path in new[] { "A/self/x", "A/up/A/x", "A/toB/toA/x", "B/toA/toB/y" })
            Assert.True(store.Load<TextAsset>(path) is null, $"'{path}' was loaded");
    }

    public static TheoryData<string> SpecialKinds => new() { "pipe", "socket" };

    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public void A_file_that_is_not_a_regular_file_is_refused_by_load_and_left_out_by_load_all(string kind)
    {
        // Where such files are not supported the test ends here and passes without checking
        // anything.
        if (!SpecialFiles.Supported) return;
        using TestEngine t = Content.NewEngine();
        // An ordinary neighbour, to show that the listing goes on past the odd file.
        t.WriteContent("Texts/plain.txt", "plain");
        using IDisposable? keep = SpecialFiles.Make(kind, Path.Combine(t.ContentRoot, "Texts", "odd.txt"));
        AssetStore store = t.Engine.Assets;

        // The exception is recorded inside the call and handed back as its result, to be examined
        // afterwards.
        var e = SpecialFiles.WithoutBlocking(() => Record.Exception(() => store.Load<TextAsset>("Texts/odd")));
        // The error names the file with its extension, unlike the asset path that was asked for.
        Assert.Equal("Texts/odd.txt", Assert.IsType<ContentFormatException>(e).File);
        Assert.Contains("not a regular file", e.Message);
        Assert.Equal(["Texts/plain"], PathsOf(SpecialFiles.WithoutBlocking(() => store.LoadAll<TextAsset>("Texts"))));

        // The asynchronous load does not throw at the call; the refusal is kept in the request.
        AssetRequest<TextAsset> request = SpecialFiles.WithoutBlocking(() => store.LoadAsync<TextAsset>("Texts/odd"));
        // The step is the engine's turn to complete the request. The 0 is there just to give the
        // call a result.
        SpecialFiles.WithoutBlocking(() =>
        {
            t.Step();
            return 0;
        });
        Assert.True(request.IsDone);
        Assert.Contains("not a regular file", Assert.IsType<ContentFormatException>(request.Error).Message);
        // The failure belongs to the request and must not be reported as an engine error too.
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void An_asynchronous_sprite_load_of_a_pipe_completes_with_the_error()
    {
        if (!SpecialFiles.Supported) return;
        using TestEngine t = Content.NewEngine();
        SpecialFiles.Make("pipe", Path.Combine(t.ContentRoot, "Sprites", "odd.png"));

        AssetRequest<Sprite> request = SpecialFiles.WithoutBlocking(() => t.Engine.Assets.LoadAsync<Sprite>("Sprites/odd"));
        // The worker has to be finished before the step, as a single step must then be enough to
        // complete the request.
        request.WaitForWorker();
        t.Step();

        Assert.True(request.IsDone);
        // The request carries the same kind of error as a text load, naming the file with its
        // extension.
        Assert.Equal("Sprites/odd.png", Assert.IsType<ContentFormatException>(request.Error).File);
    }
}
