using System.Numerics;
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;
using Raylib_cs;

namespace Kordu.Desktop.Tests.Window;

/// <summary>F12 in the real window: where the picture goes, what the player is told, and that it is the only capture.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotWindowTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    private WindowSettings Settings(string persistent, int frames) => new()
    {
        ContentRoot = Repo.Content(""),
        PersistentRoot = persistent,
        Frames = frames,
        VSync = false,
        FixedStep = 1f / 60f,
    };

    private static void PointAtWindow(XEvents x)
    {
        // without a window manager the keys go to the window under the pointer
        Vector2 at = Raylib.GetWindowPosition();
        x.MoveTo((int)at.X + 200, (int)at.Y + 200);
    }

    /// <summary>The library's own captures, which it writes into the working folder.</summary>
    private static string[] LibraryCaptures() =>
        Directory.GetFiles(Directory.GetCurrentDirectory(), "screenshot*.png").Concat(Directory.GetFiles(Directory.GetCurrentDirectory(), "screenrec*.gif")).Order().ToArray();

    [WindowFact]
    public void F12_saves_into_the_persistent_folder_says_the_file_s_name_and_no_modifier_makes_the_library_capture_too()
    {
        string persistent = Path.Combine(m_folder.Path, "data", "Kordu");
        string[] capturesBefore = LibraryCaptures();
        using var x = new XEvents();
        using var window = new GameWindow(Settings(persistent, 400));
        string? shown = null;
        double shownUntil = 0;
        int step = 0;
        // held over several frames, as a person holds keys: the library sees a press only when press and release come in different frames
        ulong[][] chords = [[XEvents.F12], [XEvents.ShiftLeft, XEvents.F12], [XEvents.ControlLeft, XEvents.F12], [XEvents.ControlLeft, XEvents.F12]];
        window.BeforeStep += w =>
        {
            if (!w.GameUp) return;
            int at = step++;
            if (shown is null && w.Notice?.Text is string text)
            {
                shown = text;
                shownUntil = w.Notice.ShownUntil;
            }
            if (at == 0) PointAtWindow(x);
            // a chord every 40 frames: pressed at 10, 50, ..., released 6 frames later
            int chord = (at - 10) / 40, phase = (at - 10) % 40;
            if (at < 10 || chord >= chords.Length || (phase != 0 && phase != 6)) return;
            ulong[] keys = chords[chord];
            if (phase == 0) foreach (ulong k in keys) x.KeyDown(k, true);
            else foreach (ulong k in keys.Reverse()) x.KeyDown(k, false);
            x.Flush();
        };
        Assert.Equal(0, window.Run());

        string folder = Path.Combine(persistent, "screenshots");
        Assert.Equal(folder, window.ScreenshotFolder());
        string[] shots = Directory.GetFiles(folder).Order().ToArray();
        // one picture a press, whatever was held with F12, and nothing half written
        Assert.Equal(4, shots.Length);
        Assert.All(shots, s => Assert.Matches(@"Kordu-\d{8}-\d{6}-\d{3}\.png$", s));
        Assert.Equal(ScreenshotNotice.SavedPrefix + Path.GetFileName(shots[0]), shown);
        Assert.True(shownUntil > 0);
        Assert.False(window.Notice!.Failed);
        // the library wrote nothing of its own
        Assert.Equal(capturesBefore, LibraryCaptures());
        Assert.Null(window.KeyFilterProblem);
    }

    public enum Blocked { PersistentFolderUnderAFile, ScreenshotsIsAFile }

    [WindowTheory]
    [InlineData(Blocked.PersistentFolderUnderAFile)]
    [InlineData(Blocked.ScreenshotsIsAFile)]
    public void A_screenshot_that_cannot_be_written_is_said_on_screen_and_on_standard_error_and_the_game_goes_on(Blocked blocked)
    {
        // the tests run as root, for whom no folder is read-only: a file stands where a folder must be made
        string persistent;
        if (blocked == Blocked.PersistentFolderUnderAFile)
        {
            string file = Path.Combine(m_folder.Path, "data");
            File.WriteAllText(file, "not a folder");
            persistent = Path.Combine(file, "Kordu");
        }
        else
        {
            persistent = Path.Combine(m_folder.Path, "data", "Kordu");
            Directory.CreateDirectory(persistent);
            File.WriteAllText(Path.Combine(persistent, "screenshots"), "not a folder");
        }
        TextWriter before = Console.Error;
        var errors = new StringWriter();
        Console.SetError(errors);
        bool failedShown = false;
        int framesAfter = 0, pressedAt = -1;
        try
        {
            using var x = new XEvents();
            using var window = new GameWindow(Settings(persistent, 200));
            window.BeforeStep += w =>
            {
                if (!w.GameUp) return;
                if (pressedAt < 0)
                {
                    pressedAt = w.FrameCount;
                    PointAtWindow(x);
                    x.Key(XEvents.F12);
                    x.Flush();
                }
                failedShown |= w.Notice?.Failed == true;
                if (failedShown) framesAfter++;
            };
            Assert.Equal(0, window.Run());
            Assert.Equal(200, window.FrameCount);
            Assert.StartsWith(ScreenshotNotice.FailedPrefix, window.Notice!.Text);
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.True(failedShown, "the failure was not shown");
        Assert.True(framesAfter > 30, $"{framesAfter} frames after the failure");
        string told = errors.ToString();
        Assert.Contains($"The screenshot '{Path.Combine(persistent, "screenshots")}", told);
        Assert.Contains("cannot be saved", told);
        Assert.Contains("the game goes on", told);
    }

    public void Dispose() => m_folder.Dispose();
}
