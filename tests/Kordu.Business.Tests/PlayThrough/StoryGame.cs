using Kordu.Business.Tests.Support;
using Kordu.Platform.Tests.Assets;
using Kordu.Platform.Tests.Audio;

namespace Kordu.Business.Tests.PlayThrough;

/// <summary>
/// The whole game started headless over a copy of the real content (templates, scenes, sounds), with a
/// recording host activity, scripted random draws and, unless told otherwise, the small fixture story
/// that reaches every feature of the story panel.
/// </summary>
internal sealed class StoryGame : IDisposable
{
    public const string Title = "UIRoot/BOTTOM/Panel-Start";
    public const string Story = "UIRoot/MID/Panel-SceneUI";
    public const string Selection = Story + "/SceneStartNode-BackgroundBlack";
    public const string Dialog = Story + "/SceneCharacterNode-Background";
    public const string Interlude = Story + "/SceneTimeNode-BackgroundBlack";
    public const string Ending = Story + "/SceneEndNode-BackgroundBlack";
    public const string Pause = Story + "/Image-Pause";
    public const string DialogText = Dialog + "/Empty-Dialog/Text-Dialog";

    public const float SelectSeconds = 3f;
    public const float EndSeconds = 3f;

    private StoryGame(TestEngine t, FakeHostActivity host, ScriptedRandom random)
    {
        T = t;
        Host = host;
        Random = random;
    }

    public TestEngine T { get; }
    public FakeHostActivity Host { get; }
    public ScriptedRandom Random { get; }

    private SceneUIPanel? m_panel;

    /// <summary>The story panel, known from the first time it was on top.</summary>
    public SceneUIPanel Panel => m_panel ??= UISystem.GetTopUIPanel() as SceneUIPanel
        ?? throw new InvalidOperationException("The story panel has not been on top yet.");

    /// <summary>The four audio sources of the sound service, numbered channels first.</summary>
    public AudioSource[] Sources => GameManager.Instance.SceneObject.GetAll<AudioSource>();

    /// <param name="story">The story file's text; none for the fixture story.</param>
    /// <param name="realStory">Play the story of the real content instead.</param>
    public static StoryGame Start(string platform = "VIVO", bool realStory = false, string? story = null, bool failFast = true)
    {
        var t = new TestEngine(failFast: failFast);
        CopyFolder(Repo.Content(""), t.ContentRoot);
        if (!realStory) WriteFixture(t);
        if (story is not null) t.WriteContent("Texts/SceneNodeFile.xml", story);
        FakeHostActivity host = FakeHostActivity.Install(t, platform, rewardReply: null);
        var random = new ScriptedRandom();
        t.Engine.Random.Source = random;
        GameScenes.Start(t.Engine);
        t.Step(frames: 2);
        return new StoryGame(t, host, random);
    }

    public void Dispose() => T.Dispose();

    /// <summary>How often <paramref name="clipPath"/> was started on <paramref name="source"/>.</summary>
    public int Starts(AudioSource source, string clipPath) =>
        ((HeadlessAudioDevice)T.Engine.Audio.Device).Started.Count(s => s.Source == source && s.Clip.Path == clipPath);

    public bool Shows(string path) => T.IsShown(path);

    public string Text(string path) => T.TextOf(path);

    public void Click(string path) => T.Click(path);

    public void Advance(float seconds) => T.Advance(seconds);

    /// <summary>The choice buttons of the dialog view that are shown, in button order.</summary>
    public Button[] ShownChoices() =>
        Helper.FindChilds<Button>(T.Find(Dialog)).Where(static b => b.SceneObject.ActiveInHierarchy).ToArray();

    /// <summary>The labels of the shown choice buttons.</summary>
    public string[] ChoiceLabels() => ShownChoices().Select(static b => Helper.FindChild<UiText>(b.Node, "Text").Value).ToArray();

    /// <summary>Clicks the <paramref name="k"/>-th shown choice through the pointer routing.</summary>
    public void ClickChoice(int k) => T.Click(ShownChoices()[k].SceneObject.RectNode!);

    /// <summary>From the title to the selection view.</summary>
    public void StartGame()
    {
        Click(Title + "/Button-StartGame");
        m_panel ??= UISystem.GetTopUIPanel() as SceneUIPanel;
    }

    /// <summary>On the selection view: the first character, unlocked by a rewarded advertisement.</summary>
    public void ChooseFirstCharacter()
    {
        Click(Selection + "/Button1");
        Click(Selection + "/Image-Ad/Button-Ok");
        Host.Reply("Reward");
        T.Step();
    }

    /// <summary>Lets the current dialog node type all its lines, so its choices are up.</summary>
    public void FinishTyping(float seconds = 5f) => Advance(seconds);

    public (int Index, int Track) Current => (Panel.CurSceneNode!.Index, Panel.CurSceneNode.MainCharacterNumber);

    public (int, int)[] History => Panel.History.Select(static n => (n.Index, n.MainCharacterNumber)).ToArray();

    private static void WriteFixture(TestEngine t)
    {
        t.WriteContent("Texts/SceneNodeFile.xml",
            File.ReadAllText(Path.Combine(Repo.Root, "tests/Kordu.Business.Tests/PlayThrough/FixtureStory.xml")));
        byte[] pixels = new byte[4 * 4 * 4];
        Array.Fill(pixels, (byte)200);
        foreach (string name in new[] { "T-One", "T-Two", "T-Market" })
            t.WriteContent($"Sprites/{name}.png", PngFile.Encode(4, 4, pixels, 4));
        t.WriteContent("Music/T-Select.wav", Wav(SelectSeconds));
        t.WriteContent("Music/T-End.wav", Wav(EndSeconds));
        t.WriteContent("Music/T-Click.wav", Wav(0.2f));
    }

    private static byte[] Wav(float seconds) =>
        new WavBytes().Format(WavBytes.Pcm, 1, 8000, 16).Data(WavBytes.Silence16(8000, (int)(8000 * seconds))).Build();

    /// <summary>Copies a folder tree, files included, into <paramref name="to"/>.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}

/// <summary>Random draws given by the test, in order; a draw that was not scripted fails the test.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> m_draws = new();

    public List<(int Min, int Max)> Asked { get; } = new();

    public void Then(params int[] draws)
    {
        foreach (int d in draws) m_draws.Enqueue(d);
    }

    public int Next(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        if (m_draws.Count == 0) throw new InvalidOperationException($"A random draw in [{minInclusive}, {maxExclusive}) that the test did not script.");
        return m_draws.Dequeue();
    }
}
