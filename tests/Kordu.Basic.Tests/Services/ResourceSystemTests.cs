/*
 * Checks how ResourceSystem's static calls behave against a TestEngine that serves content from
 * files written by the test itself. The cases separate three outcomes: an asset, a quiet null for
 * something absent or of another kind, and null plus two error lines for a refused path or a
 * broken file. Asynchronous loads and cache clearing advance when the test steps frames, so those
 * tests look at the state right after the call and again after t.Step. Each test builds its own
 * engine, writes its content before loading it, and disposes the engine at its end.
 */
using System.Runtime.CompilerServices;

namespace Kordu.Basic.Tests.Services;

public sealed class ResourceSystemTests
{
    private const string GoodTemplate = "<Object name=\"Thing\"><Node position=\"1,2,3\"/></Object>";
    /// <summary>
    /// Same markup as the good template minus the closing &lt;/Object&gt;, so the file is found but
    /// cannot be parsed.
    /// </summary>
    private const string BrokenTemplate = "<Object name=\"Thing\"><Node position=\"1,2,3\"/>";

    // the root object discovers the game layer's managers on its first frame; an empty table keeps that quiet
    private static TestEngine NewEngine()
    {
        var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business");
        return t;
    }

    /// <summary>
    /// Copies the matching texts at the time of the call. A list taken before a step does not grow
    /// afterwards, so call it again to see later lines.
    /// </summary>
    private static List<string> Errors(TestEngine t) =>
        t.Lines.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Text).ToList();

    [Fact]
    public void LoadAsset_finds_a_template_and_a_missing_path_is_none_without_a_line()
    {
        using var t = NewEngine();
        t.WriteContent("UI/Thing.tpl", GoodTemplate);

        ObjectTemplate? found = ResourceSystem.LoadAsset<ObjectTemplate>("UI/Thing");
        Assert.NotNull(found);
        Assert.Equal("Thing", found.Name);

        Assert.Null(ResourceSystem.LoadAsset<ObjectTemplate>("UI/Nothing"));
        // Here the folder is absent as well as the file, which must be just as quiet.
        Assert.Null(ResourceSystem.LoadAsset<ObjectTemplate>("Nowhere/Nothing"));
        Assert.Empty(t.Lines);
    }

    /// <summary>
    /// The content is template markup in both rows, yet it loads as TextAsset and not as
    /// ObjectTemplate. The file's extension settles the kind, not what the text looks like.
    /// </summary>
    [Theory]
    [InlineData("Texts/Note.txt", "Texts/Note")]
    [InlineData("Texts/Note.xml", "Texts/Note")]
    public void LoadAsset_of_another_kind_than_asked_is_none(string file, string path)
    {
        using var t = NewEngine();
        t.WriteContent(file, "<Object name=\"Thing\"/>");

        Assert.Null(ResourceSystem.LoadAsset<ObjectTemplate>(path));
        Assert.Null(ResourceSystem.LoadAsset<Sprite>(path));
        Assert.NotNull(ResourceSystem.LoadAsset<TextAsset>(path));
        Assert.Empty(t.Lines);
    }

    [Fact]
    public void LoadAsset_of_a_template_asked_as_text_is_none()
    {
        using var t = NewEngine();
        t.WriteContent("UI/Thing.tpl", GoodTemplate);
        Assert.Null(ResourceSystem.LoadAsset<TextAsset>("UI/Thing"));
        Assert.Empty(t.Lines);
    }

    /// <summary>
    /// One row fails on its content, the others on the path itself: a step to the parent, an empty
    /// segment and a leading slash. Nothing is written for those three, so their errors cannot come
    /// from a file.
    /// </summary>
    public static TheoryData<string, string?, string> LoadErrors => new()
    {
        // path, template file to write (none: nothing written), what the second line must name
        { "UI/Broken", BrokenTemplate, "UI/Broken.tpl" },
        { "../x", null, "../x" },
        { "UI//Thing", null, "UI//Thing" },
        { "/UI/Thing", null, "/UI/Thing" },
    };

    [Theory]
    [MemberData(nameof(LoadErrors))]
    public void LoadAsset_error_is_none_with_two_error_lines(string path, string? template, string named)
    {
        using var t = NewEngine();
        if (template is not null) t.WriteContent(path + ".tpl", template);

        Assert.Null(ResourceSystem.LoadAsset<ObjectTemplate>(path));

        Assert.Equal(2, t.Lines.Count);
        Assert.All(t.Lines, static l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.Equal("LoadAsset() is error! assetPath = " + path, t.Lines[0].Text);
        Assert.Contains(named, t.Lines[1].Text, StringComparison.Ordinal);
        // t.Errors is a separate record from the log lines. Its being empty shows the failure
        // ended as log output and a null result.
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void LoadAsset_error_line_carries_the_store_message_unchanged()
    {
        using var t = NewEngine();
        t.WriteContent("UI/Broken.tpl", BrokenTemplate);
        // Loading straight from the store throws, which yields the expected text. The same path
        // must fail again below with the same message, so a failed load may not leave anything
        // behind that turns the next one into a success.
        string message = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Broken")).Message;

        Assert.Null(ResourceSystem.LoadAsset<ObjectTemplate>("UI/Broken"));
        Assert.Equal(message, t.Lines[1].Text);
    }

    [Fact]
    public void LoadAllAssets_gives_every_asset_of_the_kind_in_the_folder()
    {
        using var t = NewEngine();
        t.WriteContent("Texts/a.txt", "A");
        t.WriteContent("Texts/b.xml", "<b/>");
        t.WriteContent("Texts/Sub/c.txt", "C");
        t.WriteContent("Texts/d.tpl", GoodTemplate);
        t.WriteContent("Other/e.txt", "E");

        TextAsset[]? texts = ResourceSystem.LoadAllAssets<TextAsset>("Texts");
        Assert.NotNull(texts);
        // Sorting removes any dependence on folder enumeration order. Ordinal order puts 'S'
        // before 'a', hence "Texts/Sub/c" comes first. Subfolders are included, while d.tpl is
        // left out by kind and Other/e.txt by folder.
        Assert.Equal(["Texts/Sub/c", "Texts/a", "Texts/b"], texts.Select(static a => a.Path).Order(StringComparer.Ordinal));

        ObjectTemplate[]? templates = ResourceSystem.LoadAllAssets<ObjectTemplate>("Texts");
        Assert.NotNull(templates);
        Assert.Equal("Texts/d", Assert.Single(templates).Path);
        Assert.Empty(t.Lines);
    }

    [Fact]
    public void LoadAllAssets_of_a_missing_folder_is_empty_not_none()
    {
        using var t = NewEngine();
        TextAsset[]? none = ResourceSystem.LoadAllAssets<TextAsset>("Nowhere");
        Assert.NotNull(none);
        Assert.Empty(none);
        Assert.Empty(t.Lines);
    }

    /// <summary>
    /// With "UI", one broken file spoils the whole call: Good.tpl is not handed over in a partial
    /// array. With "../x" the path is refused and the good file plays no part.
    /// </summary>
    [Theory]
    [InlineData("UI", true)]
    [InlineData("../x", false)]
    public void LoadAllAssets_error_is_none_with_two_error_lines(string path, bool writeBroken)
    {
        using var t = NewEngine();
        t.WriteContent("UI/Good.tpl", GoodTemplate);
        if (writeBroken) t.WriteContent("UI/Broken.tpl", BrokenTemplate);

        Assert.Null(ResourceSystem.LoadAllAssets<ObjectTemplate>(path));

        Assert.Equal(2, t.Lines.Count);
        Assert.All(t.Lines, static l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.Equal("LoadAllAssets() is error! assetPath = " + path, t.Lines[0].Text);
        Assert.Contains(writeBroken ? "UI/Broken.tpl" : "../x", t.Lines[1].Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadAssetAsync_calls_back_once_in_a_later_frame(bool present)
    {
        using var t = NewEngine();
        t.WriteContent("UI/Thing.tpl", GoodTemplate);
        string path = present ? "UI/Thing" : "UI/Nothing";
        var calls = new List<(ObjectTemplate? Asset, int Frame)>();
        // Creating the root object and stepping once gets its first frame over with, so startFrame
        // is read from an engine that is already running.
        _ = GameManager.Instance;
        t.Step();
        int startFrame = t.Engine.Clock.FrameCount;

        ResourceSystem.LoadAssetAsync<ObjectTemplate>(path, a => calls.Add((a, t.Engine.Clock.FrameCount)));
        Assert.Empty(calls);

        t.Step(frames: 10);
        (ObjectTemplate? asset, int frame) = Assert.Single(calls);
        Assert.True(frame > startFrame);
        // The callback must receive the instance the store holds, not a second parse of the file.
        // A missing asset still triggers the callback, with null, and writes no error line, unlike
        // a refused or broken one.
        if (present) Assert.Same(t.Engine.Assets.Load<ObjectTemplate>("UI/Thing"), asset);
        else Assert.Null(asset);
        Assert.DoesNotContain(t.Lines, static l => l.Level == LogLevel.Error);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void LoadAssetAsync_hands_over_the_asset_of_the_asked_kind()
    {
        using var t = NewEngine();
        t.WriteContent("Texts/Note.txt", "hello");
        // Both files answer to the path "Texts/Note", so the type argument alone has to pick the
        // text over the template.
        t.WriteContent("Texts/Note.tpl", GoodTemplate);
        TextAsset? text = null;
        int calls = 0;

        ResourceSystem.LoadAssetAsync<TextAsset>("Texts/Note", a => { text = a; calls++; });
        t.Step(frames: 5);

        Assert.Equal(1, calls);
        Assert.NotNull(text);
        Assert.Equal("hello", text.Text);
    }

    [Fact]
    public void LoadAssetAsync_without_callback_still_loads()
    {
        using var t = NewEngine();
        t.WriteContent("UI/Thing.tpl", GoodTemplate);
        _ = GameManager.Instance;
        // Taken after the root object exists, so the difference of one below counts what the
        // request adds to the cache.
        int before = t.Engine.Assets.CachedCount;

        ResourceSystem.LoadAssetAsync<ObjectTemplate>("UI/Thing", null);
        t.Step(frames: 5);

        Assert.Equal(before + 1, t.Engine.Assets.CachedCount);
        Assert.Empty(t.Errors);
        Assert.DoesNotContain(t.Lines, static l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void LoadAssetAsync_of_a_refused_path_logs_at_once_and_never_calls_back()
    {
        using var t = NewEngine();
        int calls = 0;

        ResourceSystem.LoadAssetAsync<ObjectTemplate>("../x", _ => calls++);

        // Read before any step, so both lines must have been written during the call itself.
        List<string> errors = Errors(t);
        Assert.Equal(2, errors.Count);
        Assert.Equal("LoadAssetAsync() is error! assetPath=../x", errors[0]);
        Assert.Contains("'../x' is refused", errors[1], StringComparison.Ordinal);
        t.Step(frames: 5);
        Assert.Equal(0, calls);
        // Still two after five frames: nothing was queued that could log or fail later.
        Assert.Equal(2, Errors(t).Count);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void LoadAssetAsync_of_a_broken_file_writes_exactly_the_two_lines_and_the_failure_escapes_nowhere()
    {
        using var t = NewEngine();
        t.WriteContent("UI/Broken.tpl", BrokenTemplate);
        string message = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Broken")).Message;
        int calls = 0;

        ResourceSystem.LoadAssetAsync<ObjectTemplate>("UI/Broken", _ => calls++);
        // Unlike a refused path, a broken file shows up once the load runs, so the call itself
        // logs nothing.
        Assert.Empty(Errors(t));
        t.Step(frames: 5);

        Assert.Equal(0, calls);
        Assert.Equal(["LoadAssetAsync() is error! assetPath=UI/Broken", message], Errors(t));
        Assert.Empty(t.Errors);
        // The routine that waited for the load must also end when it fails, or it would stay in
        // the count.
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    [Fact]
    public void LoadAssetAsync_keeps_running_across_a_scene_switch()
    {
        using var t = NewEngine();
        t.WriteContent("UI/Thing.tpl", GoodTemplate);
        t.Engine.Scenes.Add("Other", static _ => { });
        ObjectTemplate? got = null;

        ResourceSystem.LoadAssetAsync<ObjectTemplate>("UI/Thing", a => got = a);
        // Requested in the same frame as the load and before any step, so the load is still
        // pending when the scene changes.
        t.Engine.Scenes.Load("Other");
        t.Step(frames: 5);

        Assert.NotNull(got);
    }

    // loads into the cache without leaving a reference behind in the caller's frame
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadAndForget(string path) => Assert.NotNull(ResourceSystem.LoadAsset<TextAsset>(path));

    [Fact]
    public void ClearAllUnsedData_drops_unreferenced_assets_and_keeps_referenced_ones()
    {
        using var t = NewEngine();
        t.WriteContent("Texts/Kept.txt", "kept");
        t.WriteContent("Texts/Dropped.txt", "dropped");
        _ = GameManager.Instance;
        // This local is the strong reference that must carry the asset through both release
        // passes, whereas the other file goes through LoadAndForget so that no reference to it
        // stays in this frame.
        TextAsset? kept = ResourceSystem.LoadAsset<TextAsset>("Texts/Kept");
        LoadAndForget("Texts/Dropped");
        Assert.Equal(2, t.Engine.Assets.CachedCount);

        ResourceSystem.ClearAllUnsedData();
        t.Step(frames: 6);

        Assert.Equal(1, t.Engine.Assets.CachedCount);
        // Getting the same instance back shows the asset stayed cached and was not dropped and
        // then read again.
        Assert.Same(kept, ResourceSystem.LoadAsset<TextAsset>("Texts/Kept"));
        Assert.Equal(0, t.Engine.Routines.Count);
        Assert.Empty(t.Errors);
        // Keeps the reference reachable up to this point. The JIT may otherwise treat a local as
        // dead after its last use, and the collector could then take the asset too early.
        GC.KeepAlive(kept);
    }

    [Fact]
    public void ClearAllUnsedData_second_pass_releases_what_was_loaded_after_the_first()
    {
        using var t = NewEngine();
        t.WriteContent("Texts/Late.txt", "late");
        _ = GameManager.Instance;

        ResourceSystem.ClearAllUnsedData();
        t.Step(); // the first release completes at the end of this frame
        LoadAndForget("Texts/Late");
        Assert.Equal(1, t.Engine.Assets.CachedCount);
        // The routine's second release falls into these frames and must drop the asset that was
        // not yet loaded during the first.
        t.Step(frames: 4);

        Assert.Equal(0, t.Engine.Assets.CachedCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ClearAllUnsedData_calls_in_one_frame_run_independent_two_pass_routines(int calls)
    {
        using var t = NewEngine();
        t.WriteContent("Texts/A.txt", "a");
        _ = GameManager.Instance;
        t.Step();
        LoadAndForget("Texts/A");
        // Baseline of routines already running, subtracted below so that the numbers count those
        // started by the calls under test.
        int routines = t.Engine.Routines.Count;

        for (int i = 0; i < calls; i++) ResourceSystem.ClearAllUnsedData();

        // each routine: release, wait for it, release again, wait, end
        var pending = new List<int> { t.Engine.Operations.PendingCount };
        var running = new List<int> { t.Engine.Routines.Count - routines };
        for (int frame = 0; frame < 5; frame++)
        {
            t.Step();
            pending.Add(t.Engine.Operations.PendingCount);
            running.Add(t.Engine.Routines.Count - routines);
        }
        // Index 0 is the state right after the calls, the rest follow one step each. With two
        // calls, pending reads 2, 0, 2, 0, 0, 0: both release at once, finish in step 1, release
        // again in step 2 and finish in step 3. The routines themselves end in step 4, so running
        // drops from 2 to 0 there. Calls that shared one routine would show 1 instead of 2.
        Assert.Equal([calls, 0, calls, 0, 0, 0], pending);
        Assert.Equal([calls, calls, calls, calls, 0, 0], running);
        Assert.Equal(0, t.Engine.Assets.CachedCount);
        Assert.Empty(t.Errors);
        Assert.DoesNotContain(t.Lines, static l => l.Level == LogLevel.Error);
    }
}
