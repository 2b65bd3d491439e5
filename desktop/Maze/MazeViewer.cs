using System.Diagnostics;
using System.Globalization;
using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// The maze viewer in its window (--maze WxH): the maze of <see cref="MazeScene"/> drawn in 3D. A drag
/// with the left mouse button orbits the camera, the wheel zooms, Esc or closing the window ends the run
/// with exit code 0; a maze that cannot be built (a tile template missing or broken) ends it with 1.
/// Each frame: read the mouse → move the camera rig → <see cref="Engine.Step"/> → draw → present.
/// </summary>
public static class MazeViewer
{
    public static int Run(CommandLine options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Int2 size = options.Maze ?? throw new ArgumentException("The maze viewer needs --maze WxH.", nameof(options));
        string content = options.ContentRoot ?? AppPaths.DefaultContentRoot();
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"The content folder '{content}' does not exist.");
            return 1;
        }
        int seed = options.Seed ?? Random.Shared.Next();
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, $"{GameWindow.Title} · maze {size.X}x{size.Y}");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The maze viewer's window could not be opened on this display.");
            return NoDisplay.ExitCode;
        }
        Raylib.SetExitKey(KeyboardKey.Escape);
        // F12 would make the library save a picture of its own into the working folder
        ScreenshotKey.Install();
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        using var engine = new Engine(new EngineOptions
        {
            ContentRoot = content,
            ScreenWidth = Math.Max(1, Raylib.GetRenderWidth()),
            ScreenHeight = Math.Max(1, Raylib.GetRenderHeight()),
            RandomSeed = seed,
        });
        // the merge's lines are for --log, as the game's are
        engine.Log.OutputEnabled = false;
        if (options.Log) LogMirror.Attach(engine, Console.Out);
        int failures = 0;
        engine.UnhandledError += e =>
        {
            failures++;
            Console.Error.WriteLine($"Unhandled error: {e}");
        };
        MazeScene scene;
        try
        {
            scene = MazeScene.Build(engine, size);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"The maze cannot be built: {e}");
            ScreenshotKey.Uninstall();
            Raylib.CloseWindow();
            return 1;
        }
        using var renderer = new MazeRenderer(engine, scene.Camera);
        string caption = string.Create(CultureInfo.InvariantCulture,
            $"Maze {size.X}x{size.Y}, seed {seed}    drag: orbit    wheel: zoom    Esc: exit");
        var saving = new List<Task>();
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        int frames = 0;
        while (true)
        {
            long start = clock.ElapsedTicks;
            bool lastFrame = options.Frames is int n && frames + 1 >= n;
            bool closing = Raylib.WindowShouldClose();
            if (Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                System.Numerics.Vector2 drag = Raylib.GetMouseDelta();
                if (drag.X != 0 || drag.Y != 0) scene.Rig.Orbit(drag.X, drag.Y);
            }
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) scene.Rig.ZoomBy(wheel);
            float dt = Math.Min(0.1f, (float)((start - last) / (double)Stopwatch.Frequency));
            last = start;
            engine.Step(dt);

            Raylib.BeginDrawing();
            renderer.Draw();
            int width = Raylib.GetRenderWidth();
            Raylib.DrawRectangle(0, 0, width, 34, new Color(0, 0, 0, 150));
            Raylib.DrawText(caption, 12, 8, 20, new Color(240, 236, 224, 255));
            // the frame before the window closes is the last one, as is the last of a set number
            if ((lastFrame || closing) && options.ScreenshotFile is string file) saving.Add(Screenshot.Save(file));
            Raylib.EndDrawing();
            frames++;
            if (lastFrame || closing) break;
            if (options.VSync) Pace(clock, start);
        }
        try
        {
            Task.WaitAll(saving.ToArray());
        }
        catch (AggregateException e)
        {
            foreach (Exception inner in e.InnerExceptions) Console.Error.WriteLine(inner.Message);
            failures++;
        }
        renderer.Dispose();
        ScreenshotKey.Uninstall();
        Raylib.CloseWindow();
        return failures == 0 ? 0 : 1;
    }

    // without a display that waits for its refresh, frames would follow each other as fast as they are made
    private static void Pace(Stopwatch clock, long frameStart)
    {
        long target = frameStart + Stopwatch.Frequency / 60;
        long left = target - clock.ElapsedTicks;
        if (left <= 0) return;
        int ms = (int)(left * 1000 / Stopwatch.Frequency);
        if (ms > 1) Thread.Sleep(ms - 1);
        while (clock.ElapsedTicks < target) Thread.SpinWait(64);
    }
}
