/*
 * Runs the game with a component that throws, and checks that the message is printed exactly one
 * time whether or not the log also writes errors to the console. The crash log's writer and a
 * redirected Console.Error together catch what is told; the run must return 1 and leave one log
 * file.
 */
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Window;

/// <summary>An unhandled error of the game in its window reaches standard error once, and the crash log.</summary>
[Collection(WindowCollection.Name)]
public sealed class UnhandledErrorWindowTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    private sealed class BreaksOnce : Component
    {
        private bool m_done;

        protected override void OnFrame()
        {
            if (m_done) return;
            // Set before the throw, so a second message could come only from printing the same
            // error twice.
            m_done = true;
            throw new InvalidOperationException("the melon scale broke in two");
        }
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unhandled_error_is_printed_once_on_standard_error_whatever_the_log_switch(bool logShown)
    {
        var errors = new StringWriter();
        var crash = new CrashLog(Path.Combine(m_folder.Path, "user", "Kordu"), errors);
        // the window's own lines go to the process's standard error: caught for the run
        TextWriter before = Console.Error;
        var processErrors = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even when an assertion fails.
        Console.SetError(processErrors);
        try
        {
            using var window = new GameWindow(new WindowSettings
            {
                ContentRoot = Repo.Content(""),
                PersistentRoot = crash.PersistentRoot,
                Frames = 40,
                VSync = false,
                FixedStep = 1f / 60f,
                CrashLog = crash,
            });
            window.BeforeStep += w =>
            {
                // Acts on one frame, halfway through the 40, when the game must already be up.
                if (w.FrameCount != 20) return;
                Assert.True(w.GameUp);
                if (logShown)
                {
                    w.Engine.Log.OutputEnabled = true;
                    // Gives the error a second way to standard error, where a double print would
                    // show.
                    w.Engine.Log.Output = line => { if (line.Level == LogLevel.Error) Console.Error.WriteLine(line.Text); };
                }
                new SceneObject("Scale").Add<BreaksOnce>();
            };
            Assert.Equal(1, window.Run());
        }
        finally
        {
            Console.SetError(before);
        }
        string told = errors + processErrors.ToString();
        // Splitting gives one piece more than there are matches: one message makes two pieces, and
        // 2 - 1 = 1.
        Assert.Equal(1, told.Split("the melon scale broke in two").Length - 1);
        Assert.Contains("   at ", told);
        string log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(crash.PersistentRoot, "logs"))));
        Assert.Contains("the melon scale broke in two", log);
    }

    public void Dispose() => m_folder.Dispose();
}
