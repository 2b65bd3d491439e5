/*
 * Tries the saved settings end to end, in the real window and in the real program. The first test
 * runs a GameWindow in this process, sends it keys at set frame numbers and compares the file
 * after the run with what the keys should have left. The second starts the built program as a
 * process of its own over a damaged file and judges it by exit code, error output and the files
 * left behind. Both keep their user data under the test's own folder.
 */
using System.Diagnostics;
using Kordu.Basic;
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Settings;

/// <summary>The saved settings in the real window: opened as saved, the volume keys shown, F11 and the volume saved.</summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests : IDisposable
{
    /// <summary>
    /// The character codes of '-' and '=', as XEvents.Key takes them; the test counts on the first
    /// to lower the volume and on the second to raise it.
    /// </summary>
    private const ulong Minus = 0x2d, Equal = 0x3d;

    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    [WindowFact]
    public void The_window_opens_as_saved_and_saves_the_volume_keys_and_F11()
    {
        string root = Path.Combine(m_folder.Path, "user", "Kordu");
        Directory.CreateDirectory(root);
        // Must be in place before Load, since the window's opening size comes from it.
        File.WriteAllText(Path.Combine(root, "UserData.xml"),
            "<UserData><WindowWidth>1024</WindowWidth><WindowHeight>600</WindowHeight><SoundVolume>0.5</SoundVolume></UserData>");
        var errors = new StringWriter();
        PlayerSettings player = PlayerSettings.Load(root, errors);
        (int width, int height, bool fullscreen) = player.ForRun(CommandLine.Parse([]));
        string shot = Path.Combine(m_folder.Path, "shots", "volume.png");
        using var x = new XEvents();
        using var window = new GameWindow(new WindowSettings
        {
            ContentRoot = Repo.Content(""),
            PersistentRoot = root,
            Width = width,
            Height = height,
            Fullscreen = fullscreen,
            Frames = 150,
            VSync = false,
            FixedStep = 1f / 60f,
            RandomSeed = 7,
            Player = player,
        });
        (int W, int H) opened = default, full = default;
        // Each action has its own frame, and results are read some frames later because a key
        // takes time to arrive: F11 goes out at frame 20 and the size is read at 80.
        window.BeforeStep += w =>
        {
            switch (w.FrameCount)
            {
                case 10:
                    // Read before F11 is sent, so this is the size the window opened with.
                    opened = (w.Engine.Screen.Width, w.Engine.Screen.Height);
                    break;
                // one key a frame: the window system folds a key tapped again at once into the first tap
                case 40 or 41 or 42:
                    // Three steps down and the one up at frame 43 take the volume from 0.5 through
                    // 0.4, 0.3 and 0.2 back to 0.3.
                    x.Key(Minus);
                    x.Flush();
                    break;
                case 43:
                    x.Key(Equal);
                    x.Flush();
                    break;
                case 44:
                    // Right after the last volume key; of the picture, only the file's size is
                    // checked.
                    w.SaveScreenshot(shot);
                    break;
                case 20:
                    x.Key(XEvents.F11);
                    x.Flush();
                    break;
                case 80:
                    full = (w.Engine.Screen.Width, w.Engine.Screen.Height);
                    break;
            }
        };

        // Returns once the 150 frames are over, so the sizes noted by the handler are complete
        // below.
        Assert.Equal(0, window.Run());

        Assert.Equal((1024, 600), opened);
        Assert.Equal((1920, 1080), full);
        Assert.Equal("", errors.ToString());
        UserData saved = UserSystem.Read(Path.Combine(root, "UserData.xml"));
        // The run ends in fullscreen at 1920 × 1080, yet the saved window size is still the 1024 ×
        // 600 from before F11.
        Assert.True(saved.SameAs(new UserData { WindowWidth = 1024, WindowHeight = 600, Fullscreen = true, SoundVolume = 0.3f }),
            $"saved {saved.WindowWidth}x{saved.WindowHeight} fullscreen={saved.Fullscreen} volume={saved.SoundVolume}");
        Assert.True(new FileInfo(shot).Length > 10_000);
    }

    [WindowFact]
    public void The_program_starts_over_a_damaged_save_file_keeps_it_aside_and_says_so_once()
    {
        string root = Path.Combine(m_folder.Path, "data", "Kordu");
        Directory.CreateDirectory(root);
        string file = Path.Combine(root, "UserData.xml");
        // Cut off inside a closing tag, so it cannot be parsed as XML.
        File.WriteAllText(file, "<UserData><WindowWidth>1024</Window");
        // Redirected streams and a changed environment both need UseShellExecute to be off.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(GameWindow).Assembly.Location);
        foreach (string a in (string[])["--content", Repo.Content(""), "--frames", "30", "--vsync", "off"]) start.ArgumentList.Add(a);
        // On Linux .NET takes the user's data folder from this variable, so the program finds the
        // file above and leaves the real user's save alone.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(m_folder.Path, "data");

        using Process p = Process.Start(start)!;
        // Both streams are read while the program runs: a full pipe would block it, and the wait
        // below would time out.
        Task<string> output = p.StandardOutput.ReadToEndAsync(), error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the program did not end");

        Assert.True(p.ExitCode == 0, error.Result);
        string aside = Assert.Single(Directory.GetFiles(root, "UserData.xml.damaged-*"));
        // The program uses the real clock, so the name is matched by its shape; the closing $ also
        // rules out a numbered second copy.
        Assert.Matches(@"UserData\.xml\.damaged-\d{8}-\d{6}$", aside);
        Assert.Equal("<UserData><WindowWidth>1024</Window", File.ReadAllText(aside));
        // Other error output is allowed; only lines that speak of damage are counted.
        string[] said = error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("damaged", StringComparison.Ordinal)).ToArray();
        Assert.Contains(aside, Assert.Single(said));
        // nothing changed in the run, so nothing was saved
        Assert.False(File.Exists(file));
    }
}
