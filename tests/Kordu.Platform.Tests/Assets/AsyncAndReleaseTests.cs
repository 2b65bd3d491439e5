/*
 * Checks asynchronous loads and the ways the store's cache lets go of assets. A request from
 * LoadAsync completes only within a later frame, which the tests run with t.Step(); WaitForWorker
 * waits for the decoding thread but does not complete the request. The WorkerDecodeStarting hook,
 * set before the load, lets a test see, count or hold back decodes. The release tests follow
 * assets through weak references made in helpers that are not inlined, so that no local of the
 * test keeps an asset alive.
 */
using System.Runtime.CompilerServices;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

public sealed class AsyncAndReleaseTests
{
    /// <summary>
    /// The clock stands at frame 0 when the load is asked for. The handler notes the frame it runs
    /// in, so the list [1] shows both that it ran once and that it ran in the first frame after the
    /// call.
    /// </summary>
    [Fact]
    public void An_asynchronous_load_completes_in_a_later_frame_with_the_cached_asset()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Texts/note.txt", "hello");
        var completions = new List<int>();

        AssetRequest<TextAsset> request = t.Engine.Assets.LoadAsync<TextAsset>("Texts/note");
        request.Completed += _ => completions.Add(t.Engine.Clock.FrameCount);
        Assert.False(request.IsDone);
        Assert.Null(request.Asset);

        t.Step();

        Assert.True(request.IsDone);
        Assert.Equal([1], completions);
        Assert.Equal("hello", request.Asset?.Text);
        Assert.Same(t.Engine.Assets.Load<TextAsset>("Texts/note"), request.Asset);
    }

    /// <summary>Starts a load from inside a frame, as a component of the game would.</summary>
    public sealed class LoadsInAFrame : Component
    {
        public AssetRequest<TextAsset>? Request { get; private set; }

        /// <summary>
        /// With ??= only the first frame starts a load; later frames keep that request, so the test
        /// can follow the same one over several steps.
        /// </summary>
        protected internal override void OnFrame() => Request ??= Engine.Assets.LoadAsync<TextAsset>("Texts/note");
    }

    /// <summary>
    /// The request is made inside frame 1, while that frame is still running. Whatever completes
    /// operations in the same frame must pass it over, so it is open after the first Step and done
    /// after the second.
    /// </summary>
    [Fact]
    public void A_load_asked_for_during_a_frame_is_not_done_at_the_end_of_that_frame()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Texts/note.txt", "hello");
        LoadsInAFrame loader = new SceneObject("Loader").Add<LoadsInAFrame>();
        t.Step(); // the before-first-frame hook runs; the first per-frame hook too

        // IsType also fails on null, so this line catches the case where OnFrame never ran.
        AssetRequest<TextAsset> request = Assert.IsType<AssetRequest<TextAsset>>(loader.Request);
        Assert.False(request.IsDone);

        t.Step();

        Assert.True(request.IsDone);
        Assert.Equal("hello", request.Asset?.Text);
    }

    /// <summary>
    /// A missing asset is a result and not a failure: Asset and Error are both null. Three frames
    /// are run to show that Completed is not raised again once the request is done.
    /// </summary>
    [Fact]
    public void An_asynchronous_load_of_a_missing_asset_completes_once_with_none()
    {
        using TestEngine t = Content.NewEngine();
        int calls = 0;

        AssetRequest<Sprite> request = t.Engine.Assets.LoadAsync<Sprite>("Sprites/none");
        request.Completed += _ => calls++;
        t.Step(frames: 3);

        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Null(request.Error);
        Assert.Equal(1, calls);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The missing end tag makes the XML malformed. Asset is null here just as for a missing asset;
    /// only Error tells the two cases apart.
    /// </summary>
    [Fact]
    public void An_asynchronous_load_of_a_broken_file_completes_with_none_and_the_reason_on_the_request_alone()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("UI/Broken.tpl", "<Object name=\"x\">");

        AssetRequest<ObjectTemplate> request = t.Engine.Assets.LoadAsync<ObjectTemplate>("UI/Broken");
        t.Step();

        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Contains("UI/Broken.tpl", Assert.IsType<ContentFormatException>(request.Error).Message);
        // whoever waits on the request reports it; the engine adds no line and raises nothing
        Assert.Empty(t.Errors);
        Assert.Empty(t.Lines);
    }

    /// <summary>
    /// Frames 1 to 3 pass while the worker is held back, so none of them can complete the request.
    /// Once the worker is let go and has finished, the request is still open, because only a frame
    /// completes it; frame 4 does, hence the list [4].
    /// </summary>
    [Fact]
    public void An_asynchronous_sprite_load_decodes_on_a_worker_and_completes_in_the_first_frame_after_it()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/big.png", PngFile.Encode(2, 1, [1, 2, 3, 4, 5, 6, 7, 8], 4));
        int mainThread = Environment.CurrentManagedThreadId;
        // Starts as the main thread, so the NotEqual check below fails if the hook is never
        // called.
        int decodeThread = mainThread;
        using var release = new ManualResetEventSlim();
        // Has to be set before LoadAsync, since the worker may start decoding before that call
        // returns.
        t.Engine.Assets.WorkerDecodeStarting = _ =>
        {
            decodeThread = Environment.CurrentManagedThreadId;
            // held back only off the main thread: a decode run inline must fail the test, not hang it
            if (decodeThread != mainThread) release.Wait();
        };
        var completions = new List<int>();

        AssetRequest<Sprite> request = t.Engine.Assets.LoadAsync<Sprite>("Sprites/big");
        request.Completed += _ => completions.Add(t.Engine.Clock.FrameCount);
        t.Step(frames: 3);

        Assert.False(request.IsDone); // the decode is still held back
        // Set must come before WaitForWorker: in the other order the test would wait for a worker
        // that is itself waiting for the test.
        release.Set();
        request.WaitForWorker();
        Assert.NotEqual(mainThread, decodeThread);
        Assert.False(request.IsDone);
        t.Step();

        Assert.Equal([4], completions);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], request.Asset?.Pixels);
        Assert.Same(t.Engine.Assets.Load<Sprite>("Sprites/big"), request.Asset);
        Assert.Equal(1, t.Engine.Assets.CachedCount);
    }

    /// <summary>
    /// The wait comes before any Step, so the decode is over while the clock still shows the start
    /// frame, 0. The request stays open until the next frame all the same, so a fast decode and a
    /// slow one look alike to the caller.
    /// </summary>
    [Fact]
    public void A_decode_that_ends_within_its_start_frame_still_completes_in_the_next_frame()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/dot.png", PngFile.Encode(1, 1, [9, 9, 9, 255], 4));

        AssetRequest<Sprite> request = t.Engine.Assets.LoadAsync<Sprite>("Sprites/dot");
        request.WaitForWorker();
        Assert.False(request.IsDone);
        t.Step();

        Assert.True(request.IsDone);
        Assert.Equal(0, request.StartFrame);
        Assert.NotNull(request.Asset);
    }

    /// <summary>
    /// Two requests of different types and one synchronous load meet on the same file. The
    /// synchronous one has its sprite before any frame runs, the requests get theirs in the Step,
    /// and all three must hold one object with one cache entry.
    /// </summary>
    [Fact]
    public void Loads_of_an_asset_whose_decode_is_running_share_it_instead_of_decoding_again()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/dot.png", PngFile.Encode(1, 1, [9, 9, 9, 255], 4));
        int decodes = 0;
        // The hook runs on worker threads, and two could run at once if the sharing failed, so the
        // count is raised atomically.
        t.Engine.Assets.WorkerDecodeStarting = _ => Interlocked.Increment(ref decodes);

        AssetRequest<Sprite> first = t.Engine.Assets.LoadAsync<Sprite>("Sprites/dot");
        AssetRequest<Asset> second = t.Engine.Assets.LoadAsync<Asset>("Sprites/dot");
        Sprite? now = t.Engine.Assets.Load<Sprite>("Sprites/dot"); // waits for the running decode
        first.WaitForWorker();
        second.WaitForWorker();
        t.Step();

        Assert.Equal(1, decodes);
        Assert.NotNull(now);
        Assert.Same(now, first.Asset);
        Assert.Same(now, second.Asset);
        Assert.Equal(1, t.Engine.Assets.CachedCount);
    }

    /// <summary>
    /// Each file starts like its format and ends after seven bytes, so decoding has to fail. The
    /// error type follows the kind: clips have an exception of their own.
    /// </summary>
    public static TheoryData<string, byte[], Type> BrokenOnTheWorker => new()
    {
        { "Sprites/bad.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3], typeof(ContentFormatException) },
        { "Music/bad.wav", [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 1, 2, 3], typeof(AudioFormatException) },
    };

    /// <summary>
    /// After the request has failed, a synchronous load of the same path must raise the same type
    /// of error, and nothing may stay cached. The message is searched for the path without
    /// extension, which is also a part of the full file name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenOnTheWorker))]
    public void A_broken_file_decoded_on_a_worker_fails_its_request_and_a_synchronous_load_alike(string file, byte[] bytes, Type error)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent(file, bytes);
        string path = file[..file.LastIndexOf('.')];

        AssetRequest<Asset> request = t.Engine.Assets.LoadAsync<Asset>(path);
        request.WaitForWorker();
        t.Step();

        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.IsType(error, request.Error);
        Assert.Contains(path, request.Error!.Message);
        Assert.Empty(t.Errors);
        Assert.Empty(t.Lines);
        Assert.IsType(error, Record.Exception(() => t.Engine.Assets.Load<Asset>(path)));
        Assert.Equal(0, t.Engine.Assets.CachedCount);
    }

    /// <summary>
    /// The thread id starts as the main thread's, so the test fails both when the clip is decoded
    /// inline and when the hook is not called.
    /// </summary>
    [Fact]
    public void An_asynchronous_clip_load_decodes_on_a_worker()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Music/beep.wav", Audio.WavBytes.Silence16(8000, 1));
        int decodeThread = Environment.CurrentManagedThreadId;
        t.Engine.Assets.WorkerDecodeStarting = _ => decodeThread = Environment.CurrentManagedThreadId;

        AssetRequest<AudioClip> request = t.Engine.Assets.LoadAsync<AudioClip>("Music/beep");
        request.WaitForWorker();
        t.Step();

        Assert.NotEqual(Environment.CurrentManagedThreadId, decodeThread);
        Assert.Equal("Music/beep", request.Asset?.Path);
        Assert.Same(t.Engine.Assets.Load<AudioClip>("Music/beep"), request.Asset);
    }

    /// <summary>
    /// Only a weak reference leaves this method. If it were inlined, the strong reference could
    /// linger in the test's own stack frame and keep the asset alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndForget(AssetStore store, string path) => new(store.Load<Asset>(path));

    /// <summary>
    /// ReleaseUnused only asks for the work: the cache still holds 2 assets after the call, and the
    /// next frame brings it down to 1.
    /// </summary>
    [Fact]
    public void A_release_drops_unreferenced_assets_in_a_later_frame_and_keeps_referenced_ones()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Texts/kept.txt", "kept");
        t.WriteContent("Texts/dropped.txt", "dropped");
        TextAsset kept = t.Engine.Assets.Load<TextAsset>("Texts/kept")!;
        WeakReference dropped = LoadAndForget(t.Engine.Assets, "Texts/dropped");
        Assert.Equal(2, t.Engine.Assets.CachedCount);

        AssetReleaseOperation release = t.Engine.Assets.ReleaseUnused();
        Assert.False(release.IsDone);
        Assert.Equal(2, t.Engine.Assets.CachedCount);
        t.Step();

        Assert.True(release.IsDone);
        Assert.Equal(1, release.ReleasedCount);
        Assert.Equal(1, t.Engine.Assets.CachedCount);
        Assert.False(dropped.IsAlive);
        // This use of kept after the Step matters: without a later use the runtime may treat the
        // local as dead, and the asset could then be collected as well.
        Assert.Same(kept, t.Engine.Assets.Load<TextAsset>("Texts/kept"));
        Assert.Equal("dropped", t.Engine.Assets.Load<TextAsset>("Texts/dropped")?.Text); // loads anew
    }

    /// <summary>
    /// Loading a template also caches the sprites it names, so two template loads make four
    /// entries. The release takes only UI/Other: Sprites/icon is held by the kept template and
    /// Sprites/copy-only by the live copy, which leaves 3.
    /// </summary>
    [Fact]
    public void An_asset_that_a_kept_template_or_a_live_copy_uses_survives_a_release()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/icon.png", PngFile.Encode(1, 1, [9, 9, 9, 255], 4));
        t.WriteContent("Sprites/copy-only.png", PngFile.Encode(1, 1, [1, 1, 1, 255], 4));
        t.WriteContent("UI/Icon.tpl", "<Object name=\"Icon\"><RectNode/><UiImage sprite=\"Sprites/icon\"/></Object>");
        ObjectTemplate template = t.Engine.Assets.Load<ObjectTemplate>("UI/Icon")!;
        WeakReference otherTemplate = MakeCopyAndForgetTemplate(t);
        Assert.Equal(4, t.Engine.Assets.CachedCount);

        t.Engine.Assets.ReleaseUnused();
        t.Step();

        // the second template went; its sprite stays because its copy still shows it
        Assert.False(otherTemplate.IsAlive);
        Assert.Equal(3, t.Engine.Assets.CachedCount);
        UiImage image = ObjectTemplate.Instantiate(template).Get<UiImage>()!;
        Assert.Same(t.Engine.Assets.Load<Sprite>("Sprites/icon"), image.Sprite);
        Assert.Same(template, t.Engine.Assets.Load<ObjectTemplate>("UI/Icon"));
    }

    /// <summary>
    /// Has its own stack frame so that the template is unreferenced once it returns. The result of
    /// Instantiate is dropped as well; the copy has to stay alive through the engine for its sprite
    /// to survive the release.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeCopyAndForgetTemplate(TestEngine t)
    {
        t.WriteContent("UI/Other.tpl", "<Object name=\"Other\"><RectNode/><UiImage sprite=\"Sprites/copy-only\"/></Object>");
        ObjectTemplate other = t.Engine.Assets.Load<ObjectTemplate>("UI/Other")!;
        ObjectTemplate.Instantiate(other);
        return new WeakReference(other);
    }

    /// <summary>
    /// One Step must finish both, so the second operation is neither dropped nor put off to another
    /// frame.
    /// </summary>
    [Fact]
    public void Two_releases_asked_for_in_one_frame_both_complete()
    {
        using TestEngine t = Content.NewEngine();

        AssetReleaseOperation a = t.Engine.Assets.ReleaseUnused();
        AssetReleaseOperation b = t.Engine.Assets.ReleaseUnused();
        t.Step();

        Assert.True(a.IsDone && b.IsDone);
    }

    /// <summary>
    /// An asset let go of stays the one a load gives while anything references it (a picture on screen is never
    /// decoded twice), and the cache holds it again after that load; once nothing does, a load reads it anew.
    /// </summary>
    [Fact]
    public void An_asset_let_go_of_is_found_while_it_lives_and_read_anew_once_collected()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/dot.png", PngFile.Encode(1, 1, [1, 2, 3, 4], 4));
        WeakReference before = LoadAndLetGo(t);
        // Objects with finalizers outlive the first collection; once those have run, the second
        // collection can take the objects and what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(before.IsAlive);
        Sprite again = t.Engine.Assets.Load<Sprite>("Sprites/dot")!;
        Assert.Equal([1, 2, 3, 4], again.Pixels);
        Assert.Equal(1, t.Engine.Assets.CachedCount);
    }

    /// <summary>
    /// LetGo tells whether the cache held the asset, so it is false before the first load although
    /// the file exists. While shown refers to the sprite, Load finds that object and puts it back,
    /// taking the count from 0 to 1. That is why a second LetGo is needed before the caller can
    /// expect the sprite to be collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndLetGo(TestEngine t)
    {
        Assert.False(t.Engine.Assets.LetGo<Sprite>("Sprites/dot"));
        Sprite shown = t.Engine.Assets.Load<Sprite>("Sprites/dot")!;

        Assert.True(t.Engine.Assets.LetGo<Sprite>("Sprites/dot"));
        Assert.Equal(0, t.Engine.Assets.CachedCount);
        Assert.Same(shown, t.Engine.Assets.Load<Sprite>("Sprites/dot"));
        Assert.Equal(1, t.Engine.Assets.CachedCount);

        Assert.True(t.Engine.Assets.LetGo<Sprite>("Sprites/dot"));
        return new WeakReference(shown);
    }
}
