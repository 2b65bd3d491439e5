/*
 * Lets a seeded bot play the game and checks how the play ends. Some tests make whole headless
 * runs through CommandLine.Parse and HeadlessRun.Run and judge them by exit code and by the text
 * written to the two streams. The others step a TestEngine by hand and look at the bot's counters
 * and at the host's state. There the order within a frame matters: the engine steps first, the
 * host then gets its real time where a test needs it, and AfterStep lets the bot act on the
 * result. Tests of the real story copy the content folder into the engine's content root before
 * GameScenes.Start.
 */
using System.Numerics;
using Kordu.Business;
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Audio;

namespace Kordu.Desktop.Tests.AutoPlay;

public sealed class AutoPlayTests
{
    /// <summary>
    /// Gives each run a new user folder, so nothing that one run leaves there can influence the
    /// next; the test of equal seeds relies on this. The caller's arguments follow the fixed ones,
    /// so they must not repeat --headless or --content.
    /// </summary>
    private static (int Code, string Out, string Error) Headless(params string[] args)
    {
        using var user = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();
        CommandLine options = CommandLine.Parse(["--headless", "--content", Repo.Content(""), .. args]);
        int code = HeadlessRun.Run(options, new RunEnvironment(output, error, user.Path));
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The seeds include a negative one and the largest int, to cover the range that --seed
    /// accepts. Seed 7 plays in fail mode, where rewarded ads grant nothing, so the story must be
    /// completable without any reward.
    /// </summary>
    [Theory]
    [InlineData("1", "VIVO", "ask")]
    [InlineData("2", "VIVO", "ask")]
    [InlineData("3", "MI", "ask")]
    [InlineData("4", "MI", "ask")]
    [InlineData("5", "OPPO", "ask")]
    [InlineData("6", "OPPO", "auto")]
    [InlineData("7", "VIVO", "fail")]
    [InlineData("-8", "MI", "auto")]
    [InlineData("9", "VIVO", "auto")]
    [InlineData("2147483647", "OPPO", "auto")]
    public void The_bot_reaches_an_ending_of_the_real_story_and_the_run_exits_0(string seed, string platform, string reward)
    {
        (int code, string output, string error) = Headless("--autoplay", "--seed", seed, "--ad-platform", platform, "--ad-reward", reward);
        // Assert.True with a message is used instead of Assert.Equal so that a failure shows what
        // the run wrote to standard error.
        Assert.True(code == 0, $"exit code {code}; standard error:\n{error}");
        // The groups capture the ending's node index and its track. Anchors at both ends make the
        // line the whole output, apart from trailing white space. The seed goes into the pattern
        // unescaped, which works because digits and a leading minus are literal there.
        System.Text.RegularExpressions.Match said = System.Text.RegularExpressions.Regex.Match(output,
            $@"^Autoplay reached an ending \(node (\d+) of track ([01])\) after \d+ frame\(s\), \d+ click\(s\) and \d+ host button\(s\) \(--seed {seed}\)\.\s*$");
        Assert.True(said.Success, output);
        // Looks the reported pair up in the story file itself, so a run that stops on an ordinary
        // node and calls it an ending fails here.
        Assert.Contains((int.Parse(said.Groups[1].Value), int.Parse(said.Groups[2].Value)), EndingsOfTheRealStory());
        Assert.Equal("", error);
    }

    /// <summary>The ending nodes (index, track) of the story in the content folder.</summary>
    private static HashSet<(int, int)> EndingsOfTheRealStory()
    {
        // The node's kind is stored in an xsi:type attribute, so the lookup needs this namespace;
        // a plain "type" would match nothing and leave the set empty.
        System.Xml.Linq.XNamespace xsi = "http://www.w3.org/2001/XMLSchema-instance";
        // A node is identified by index and track together, in the order the run reports them. The
        // casts to int throw when an attribute is missing, so a malformed ending node fails the
        // test instead of being passed over.
        return System.Xml.Linq.XDocument.Load(Repo.Content("Texts/SceneNodeFile.xml")).Root!.Elements("SceneNodeList")
            .Where(e => (string?)e.Attribute(xsi + "type") == "SceneEndNode")
            .Select(static e => ((int)e.Attribute("Index")!, (int)e.Attribute("MainCharacterNumber")!))
            .ToHashSet();
    }

    [Fact]
    public void A_run_whose_frames_end_before_an_ending_exits_1_and_says_how_to_replay_it()
    {
        (int code, string output, string error) = Headless("--autoplay", "--seed", "5", "--frames", "60");
        Assert.Equal(1, code);
        Assert.Equal("", output);
        // The first 60 is the limit from --frames and the second the number of frames played; they
        // agree because the limit ended the run. The seed is in the message because it is what
        // repeats the run.
        Assert.Equal("Autoplay reached no ending: its 60 frame(s) ran out after 60 frame(s) (--seed 5)." + Environment.NewLine, error);
    }

    [Fact]
    public void The_stats_of_a_run_are_written_as_json_and_a_stats_file_that_cannot_be_written_fails_the_run()
    {
        using var folder = new TempFolder();
        // The folder "runs" does not exist yet, so the run has to create it before it can write
        // the file.
        string file = Path.Combine(folder.Path, "runs", "seed3.json");
        (int code, string output, string _) = Headless("--autoplay", "--seed", "3", "--stats", file);
        Assert.Equal(0, code);
        using (var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)))
        {
            System.Text.Json.JsonElement root = json.RootElement;
            // Ties the file to the printed line: both must give the same number of frames for the
            // one run.
            Assert.Contains($"after {root.GetProperty("frames").GetInt32()} frame(s)", output);
            Assert.True(root.GetProperty("endingReached").GetBoolean());
            // The 99th percentile of a set of times cannot lie below its median, so this holds on
            // a fast or a slow machine, where fixed limits would not.
            Assert.True(root.GetProperty("p99FrameMs").GetDouble() >= root.GetProperty("medianFrameMs").GetDouble());
            Assert.True(root.GetProperty("peakMemoryMB").GetDouble() > 0);
        }

        // A path below an ordinary file can be neither created nor opened, which makes the write
        // fail without depending on access rights.
        string blocked = folder.Write("taken", "a file, not a folder");
        (code, output, string error) = Headless("--autoplay", "--seed", "3", "--stats", Path.Combine(blocked, "stats.json"));
        Assert.Equal(1, code);
        // The ending is still announced on standard output: the failed write changes the exit code
        // and adds an error, but does not hide the result of the game.
        Assert.StartsWith("Autoplay reached an ending", output);
        Assert.StartsWith($"The stats file '{Path.Combine(blocked, "stats.json")}' cannot be written: ", error);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        (int _, string first, string _) = Headless("--autoplay", "--seed", "11");
        (int _, string again, string _) = Headless("--autoplay", "--seed", "11");
        // The compared line holds the ending, the frames, the clicks and the host buttons, so two
        // runs that reach the same ending by different ways still differ.
        Assert.Equal(first, again);
    }

    [Fact]
    public void The_bot_stops_on_the_story_panel_showing_its_ending_with_the_sounds_of_the_game_played_and_freed_on_a_sound_card()
    {
        // Records the calls made to the sound card and lists the sounds and aliases still held,
        // which lets the test check both playing and freeing.
        var card = new NotingOutput();
        var errors = new StringWriter();
        using var t = new TestEngine(audio: new RaylibAudioDevice(new VoiceBook(card, errors)), seed: 21);
        CopyFolder(Repo.Content(""), t.ContentRoot);
        DesktopHostActivity host = DesktopHostActivity.Install(t.Engine, "MI", RewardMode.Ask);
        var bot = new AutoPlayer(t.Engine, host, seed: 21);
        GameScenes.Start(t.Engine);
        int frames = 0;
        // The frame limit turns a bot that is stuck into a failed test instead of an endless one,
        // and the first engine error ends the loop early.
        for (; frames < 20_000 && !bot.ReachedEnding && t.Errors.Count == 0; frames++)
        {
            t.Step();
            host.Update(1f / 60f);
            bot.AfterStep();
        }

        // Checked ahead of the ending, so that an engine error is reported as itself and not as
        // "no ending".
        Assert.Empty(t.Errors);
        Assert.True(bot.ReachedEnding, $"no ending in {frames} frames");
        Assert.True(t.IsShown("UIRoot/MID/Panel-SceneUI/SceneEndNode-BackgroundBlack"));
        var panel = (SceneUIPanel)Kordu.Basic.UISystem.GetTopUIPanel()!;
        // The ending the bot names must be the node that the top panel is showing at that moment,
        // in index and in track.
        Assert.Equal((panel.CurSceneNode!.Index, panel.CurSceneNode.MainCharacterNumber), bot.Ending);
        Assert.True(bot.Clicks > 0 && bot.OverlayPresses > 0);
        Assert.Contains("sound Music/敲键盘", card.Calls);
        Assert.Equal("", errors.ToString());
        // Ends the engine inside the test, because the two checks below are about what is left on
        // the card after shutdown.
        t.Engine.Dispose();
        Assert.Empty(card.Sounds);
        Assert.Empty(card.Aliases);
    }

    [Fact]
    public void In_steady_play_the_bot_allocates_nothing()
    {
        using var t = new TestEngine(seed: 4);
        CopyFolder(Repo.Content(""), t.ContentRoot);
        DesktopHostActivity host = DesktopHostActivity.Install(t.Engine, "VIVO", RewardMode.Auto);
        var bot = new AutoPlayer(t.Engine, host, seed: 4);
        GameScenes.Start(t.Engine);
        long allocated = 0;
        int measured = 0;
        for (int frame = 0; frame < 1500 && !bot.ReachedEnding; frame++)
        {
            t.Step();
            host.Update(1f / 60f);
            // The counter is the running total of this thread, so the difference around AfterStep
            // leaves out what the engine step and the host allocate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            bot.AfterStep();
            // The first 300 frames are warm-up. The check stands after AfterStep so that the bot
            // plays during them too, without being counted. Of 1500 frames at most 1200 are
            // measured.
            if (frame < 300) continue;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            measured++;
        }
        // These two checks keep the zero below meaningful: the bot must have played on for more
        // than 600 measured frames and must really have clicked.
        Assert.True(measured > 600, $"only {measured} frames measured");
        Assert.True(bot.Clicks > 10);
        Assert.Equal(0, allocated);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void While_a_host_overlay_is_up_the_bot_answers_it_and_clicks_nothing_of_the_game_and_it_never_quits()
    {
        using var t = new TestEngine(failFast: true);
        var clicks = new List<string>();
        var canvas = new SceneObject("Canvas", rect: true).Add<Canvas>();
        // Both buttons are 300 wide, so they cover x from 200 to 500 and from 700 to 1000 and a
        // click cannot hit the two at once.
        ButtonAt(canvas, "Button-Go", 200, clicks);
        ButtonAt(canvas, "Button-QuitGame", 700, clicks);
        var host = DesktopHostActivity.Install(t.Engine, "VIVO", RewardMode.Ask);
        host.ADShowChaPing();
        var bot = new AutoPlayer(t.Engine, host, seed: 3);

        // The host gets no Update here, as this page has no countdown and its button can be
        // pressed from the start.
        for (int frame = 0; frame < 3 * AutoPlayer.MaxGap && host.IsBlocking; frame++)
        {
            t.Step();
            bot.AfterStep();
        }
        Assert.False(host.IsBlocking);
        Assert.Equal(1, bot.OverlayPresses);
        Assert.Empty(clicks);

        // Goes on far longer than the first loop, to give the bot many chances to pick the quit
        // button.
        for (int frame = 0; frame < 200 * AutoPlayer.MaxGap; frame++)
        {
            t.Step();
            bot.AfterStep();
        }
        Assert.NotEmpty(clicks);
        Assert.All(clicks, static c => Assert.Equal("Button-Go", c));
        // Each click the bot counts must have reached a button's handler, and the handlers must
        // have seen no others.
        Assert.Equal(clicks.Count, bot.Clicks);
    }

    [Fact]
    public void A_rewarded_ad_is_watched_to_its_end_or_skipped_at_once_and_both_happen()
    {
        var answers = new List<string>();
        // The choice between watching and skipping depends on the seed, so a range of seeds is
        // needed to see the different outcomes.
        for (int seed = 0; seed < 40; seed++)
        {
            using var t = new TestEngine(failFast: true);
            var host = DesktopHostActivity.Install(t.Engine, "VIVO", RewardMode.Ask);
            host.ADShowReward("Reward");
            var bot = new AutoPlayer(t.Engine, host, seed);
            int frames = 0;
            for (; host.IsBlocking && frames < 1000; frames++)
            {
                t.Step();
                host.Update(1f / 60f);
                bot.AfterStep();
            }
            Assert.False(host.IsBlocking);
            string reply = t.Lines.Single(static l => l.Text.StartsWith("Desktop host: the reply", StringComparison.Ordinal)).Text;
            // A countdown of 5 seconds takes 300 frames of 1/60 s, so an overlay closed in fewer
            // frames was not watched to its end.
            bool watched = frames >= DesktopHostActivity.RewardSeconds * 60;
            // Cuts out the text between the quotes: a line ending in "fail: skipped" in quotes
            // gives fail: skipped, with "watched " or "at once " put before it.
            answers.Add((watched ? "watched " : "at once ") + reply[(reply.IndexOf('"') + 1)..^1]);
        }
        Assert.Contains("at once fail: skipped", answers);
        Assert.Contains("watched Reward", answers);
        Assert.Contains("watched fail: skipped", answers);
        // A reward at once would mean that the countdown had been got round.
        Assert.DoesNotContain("at once Reward", answers);
        // With 40 answers, at least 10 must have earned the reward.
        Assert.True(answers.Count(static a => a == "watched Reward") >= answers.Count / 4);
    }

    /// <summary>
    /// The bot waits in real time, not in frames: a window drawing four times as many frames a second acts about
    /// as often per second, so a run does not pause and wander four times as much.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(240)]
    [InlineData(1000)]
    public void The_bot_acts_as_often_per_second_whatever_the_frame_rate(int framesPerSecond)
    {
        using var t = new TestEngine(failFast: true);
        var clicks = new List<string>();
        var canvas = new SceneObject("Canvas", rect: true).Add<Canvas>();
        ButtonAt(canvas, "Button-Go", 200, clicks);
        var bot = new AutoPlayer(t.Engine, host: null, seed: 5);

        // Steps of 1/framesPerSecond add up to 60 seconds in each case: 3600 frames at 60 a
        // second, 60,000 at 1000. A bot that counted frames would click far more often in the
        // faster cases.
        for (int frame = 0; frame < 60 * framesPerSecond; frame++)
        {
            t.Step(1f / framesPerSecond);
            bot.AfterStep();
        }

        // a minute of actions 0.1 to 0.5 s apart, half of them waits: about 100 clicks
        Assert.InRange(bot.Clicks, 60, 150);
    }

    /// <summary>
    /// With anchors and pivot at zero, the position is the corner of the button measured from the
    /// canvas's own corner, so x alone tells where the 300 by 120 rectangle lies. The handler notes
    /// the button's name, which shows afterwards what was clicked and how often.
    /// </summary>
    private static void ButtonAt(Canvas canvas, string name, float x, List<string> clicks)
    {
        var obj = new SceneObject(name, rect: true);
        obj.Node.SetParent(canvas.Node, keepWorld: false);
        RectNode r = obj.RectNode!;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, 300);
        r.SizeDelta = new Vector2(300, 120);
        obj.Add<UiImage>();
        obj.Add<Button>().AddClickHandler(() => clicks.Add(name));
    }

    /// <summary>
    /// Creates the whole folder tree first, because File.Copy does not create missing folders.
    /// Files already present in the target are overwritten.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
