using System.Globalization;
using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// The player's settings in the window: read from the save file (<see cref="PATHCONST.PATH_FILE_USERDATA"/> in
/// the persistent folder) before the window opens, handed to <see cref="UserSystem"/> once the engine runs, and
/// saved through it when the player changes them: the window resized (while not fullscreen), F11, the volume
/// keys, and every change the game makes to the record (the settings panel). A save follows the last change by
/// <see cref="SaveDelaySeconds"/>, so dragging the window's edge writes once, and a change not yet saved is saved
/// when the run ends. A fullscreen change made in the game is asked of the window (<see cref="FullscreenAsked"/>).
/// While the window is fullscreen, or not, only for this run (the command line's <c>--fullscreen</c> or
/// <c>--window</c>), the record says what the window is, so the game shows it, and the file keeps what it had
/// until the player changes it.
///
/// A save file that cannot be read as settings, or holds a value out of range, never stops the game: it is
/// moved aside as "UserData.xml.damaged-YYYYMMDD-HHMMSS", the game starts with fresh settings and says so
/// once, on standard error and in the log. A file that cannot be read at all (no permission, or a named pipe,
/// a device or a socket in its place, which is never opened) is left as it is and not saved over in that run.
/// A persistent folder that is a file, or that cannot be made at a first start, is said the same way, and the
/// settings of that run are not saved. Temporary files that saves cut off by the end of the process left in the
/// folder are removed when the settings are read.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>Seconds after the last change before the settings are saved.</summary>
    public const double SaveDelaySeconds = 0.5;

    /// <summary>How much one press of a volume key changes the volume.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>How long the volume is shown after a change, in seconds.</summary>
    public const double VolumeShownSeconds = 1.5;

    private readonly TextWriter m_errors;
    private EngineLog? m_log;
    private Action<float>? m_applyVolume;
    private bool m_attached;
    private int m_lastWidth, m_lastHeight;
    private bool m_lastFullscreen;
    private double? m_saveAt;
    private bool m_toldSaveFailure;
    // the record as the last frame left it: a difference at the next frame is a change the game made
    private UserData m_seen = new();
    // the window's fullscreen state is the command line's, for this run only: the file keeps this value
    private bool m_fullscreenForRunOnly;
    private bool m_savedFullscreen;

    private PlayerSettings(string file, UserData data, bool canSave, string? note, TextWriter errors)
    {
        File = file;
        Folder = Path.GetDirectoryName(file) ?? file;
        Data = data;
        CanSave = canSave;
        Note = note;
        m_errors = errors;
    }

    /// <summary>The save file.</summary>
    public string File { get; }

    /// <summary>The persistent folder that holds the save file.</summary>
    public string Folder { get; }

    /// <summary>The settings as they stand; once attached, the record that <see cref="UserSystem"/> holds.</summary>
    public UserData Data { get; private set; }

    /// <summary>False when the save file could not be read and was left in place: nothing is saved over it.</summary>
    public bool CanSave { get; private set; }

    /// <summary>What was said about the save file at the start, or none when it was read (or there was none).</summary>
    public string? Note { get; private set; }

    /// <summary>Where a damaged save file was moved to, or none.</summary>
    public string? DamagedCopy { get; private set; }

    /// <summary>How many times the settings were written.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Until when (in the window's seconds) the volume is shown; none before the first change.</summary>
    public double? VolumeShownUntil { get; private set; }

    /// <summary>True after a <see cref="Frame"/> in which the game changed the fullscreen setting away from what the window is: the window switches.</summary>
    public bool FullscreenAsked { get; private set; }

    /// <summary>
    /// Reads the settings of the persistent folder <paramref name="persistentRoot"/>; a damaged file is moved
    /// aside (named with <paramref name="now"/>, the wall clock unless a test gives a time) and said once on
    /// <paramref name="errors"/>.
    /// </summary>
    public static PlayerSettings Load(string persistentRoot, TextWriter errors, Func<DateTime>? now = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentRoot);
        ArgumentNullException.ThrowIfNull(errors);
        string file = UserSystem.SaveFileIn(persistentRoot);
        string folder = Path.TrimEndingDirectorySeparator(persistentRoot);
        PlayerSettings settings = FolderProblem(folder) is string problem
            ? new PlayerSettings(file, new UserData(), canSave: false, problem, errors)
            : Read(file, errors, now ?? (static () => DateTime.Now));
        if (settings.Note is not null) errors.WriteLine(settings.Note);
        return settings;
    }

    /// <summary>
    /// Why the settings cannot be kept in <paramref name="folder"/>: a file in its place, or a folder that cannot be
    /// made (a read-only data folder at a first start); none when it is there, or made now, as a folder.
    /// </summary>
    private static string? FolderProblem(string folder)
    {
        if (Directory.Exists(folder))
        {
            TextSystem.RemoveInterruptedWrites(folder);
            return null;
        }
        if (Path.Exists(folder))
            return $"The settings cannot be saved: the persistent folder '{folder}' is {RegularFile.Describe(folder) ?? "a file"}, not a folder; "
                + "the game starts with fresh settings (move that file away to keep the settings of later runs).";
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"The settings cannot be saved: the persistent folder '{folder}' cannot be made ({e.Message}); the game starts with fresh settings.";
        }
    }

    private static PlayerSettings Read(string file, TextWriter errors, Func<DateTime> now)
    {
        if (!System.IO.File.Exists(file)) return new PlayerSettings(file, new UserData(), canSave: true, note: null, errors);
        string problem;
        try
        {
            UserData data = UserSystem.Read(file);
            if (OutOfRange(data) is not string wrong) return new PlayerSettings(file, data, canSave: true, note: null, errors);
            problem = file + ": " + wrong;
        }
        catch (Exception e) when (e is XmlDocumentException or InvalidDataException)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PlayerSettings(file, new UserData(), canSave: false,
                $"The settings file '{file}' cannot be read ({e.Message}); the game starts with fresh settings and leaves the file as it is.", errors);
        }
        string aside = AsideName(file, now());
        try
        {
            System.IO.File.Move(file, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PlayerSettings(file, new UserData(), canSave: false,
                $"The settings file is damaged ({problem}) and cannot be moved aside ({e.Message}); the game starts with fresh settings and does not save them.", errors);
        }
        return new PlayerSettings(file, new UserData(), canSave: true,
            $"The settings file is damaged ({problem}); it was kept as '{aside}' and the game starts with fresh settings.", errors)
        { DamagedCopy = aside };
    }

    // a second damaged file in the same second gets a number, so no kept copy is overwritten
    private static string AsideName(string file, DateTime time)
    {
        string stem = file + ".damaged-" + time.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = stem;
        for (int i = 2; System.IO.File.Exists(name) || Directory.Exists(name); i++) name = stem + "-" + i.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>The first setting outside what the window takes, named with its value; none when all are fine.</summary>
    public static string? OutOfRange(UserData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string sides = $"from {CommandLine.MinWindowSide} to {CommandLine.MaxWindowSide} pixels";
        if (data.WindowWidth is < CommandLine.MinWindowSide or > CommandLine.MaxWindowSide)
            return $"WindowWidth={data.WindowWidth.ToString(CultureInfo.InvariantCulture)} is not {sides}.";
        if (data.WindowHeight is < CommandLine.MinWindowSide or > CommandLine.MaxWindowSide)
            return $"WindowHeight={data.WindowHeight.ToString(CultureInfo.InvariantCulture)} is not {sides}.";
        if (!(data.SoundVolume is >= 0f and <= 1f))
            return $"SoundVolume={data.SoundVolume.ToString(CultureInfo.InvariantCulture)} is not from 0 to 1.";
        if (!(data.MusicVolume is >= 0f and <= 1f))
            return $"MusicVolume={data.MusicVolume.ToString(CultureInfo.InvariantCulture)} is not from 0 to 1.";
        if (!(data.EffectsVolume is >= 0f and <= 1f))
            return $"EffectsVolume={data.EffectsVolume.ToString(CultureInfo.InvariantCulture)} is not from 0 to 1.";
        if (!Enum.IsDefined(data.TextSpeed))
            return $"TextSpeed={((int)data.TextSpeed).ToString(CultureInfo.InvariantCulture)} is not one of {string.Join(", ", Enum.GetNames<TextSpeed>())}.";
        return null;
    }

    /// <summary>The window's size and fullscreen state for this run: the command line's where it gives them, else the saved ones.</summary>
    public (int Width, int Height, bool Fullscreen) ForRun(CommandLine options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // a size asked for on the command line is a window, unless fullscreen is asked for too
        return options.WindowSizeGiven
            ? (options.WindowWidth, options.WindowHeight, options.Fullscreen)
            : (Data.WindowWidth, Data.WindowHeight, options.Fullscreen || Data.Fullscreen);
    }

    /// <summary>
    /// Joins the engine: <see cref="UserSystem"/> holds these settings from now on (without reading the file again)
    /// and saves them, or, when they cannot be saved, holds them without a file; the note about the save file (if
    /// any) goes into the log, and <paramref name="applyVolume"/> gets the overall volume now and at each change of
    /// it. <paramref name="width"/>, <paramref name="height"/> and <paramref name="fullscreen"/> are what the window
    /// opened with: only a change from them is the player's.
    /// </summary>
    public void Attach(Engine engine, Action<float>? applyVolume, int width, int height, bool fullscreen)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (m_attached) throw new InvalidOperationException("The settings are attached to an engine already.");
        m_attached = true;
        m_log = engine.Log;
        // an information line: standard error has it already, and a shown error line would say it there twice
        if (Note is not null) engine.Log.Info(Note);
        engine.MakeCurrent();
        // the file was read (or found unreadable) already: the game works on this record either way
        UserSystem.Hold(Data, CanSave ? File : null);
        m_savedFullscreen = Data.Fullscreen;
        if (fullscreen != Data.Fullscreen)
        {
            Data.Fullscreen = fullscreen;
            m_fullscreenForRunOnly = true;
        }
        m_seen = Data.Copy();
        m_lastWidth = width;
        m_lastHeight = height;
        m_lastFullscreen = fullscreen;
        m_applyVolume = applyVolume;
        m_applyVolume?.Invoke(Data.SoundVolume);
    }

    /// <summary>
    /// One frame of the window: its size in screen pixels, whether it is fullscreen, the volume key presses
    /// (+1 louder, -1 softer) and the time in seconds. Saves once the last change is <see cref="SaveDelaySeconds"/> old.
    /// </summary>
    public void Frame(int width, int height, bool fullscreen, int volumeSteps, double now)
    {
        FullscreenAsked = false;
        // what differs from the record the last frame left is the game's change (the settings panel)
        bool gameChanged = !Data.SameAs(m_seen);
        if (gameChanged)
        {
            if (Data.Fullscreen != m_seen.Fullscreen)
            {
                m_fullscreenForRunOnly = false;
                FullscreenAsked = Data.Fullscreen != fullscreen;
            }
            if (!Data.SoundVolume.Equals(m_seen.SoundVolume)) m_applyVolume?.Invoke(Data.SoundVolume);
            Changed(now);
        }
        bool windowChanged = false;
        if (fullscreen != m_lastFullscreen)
        {
            m_lastFullscreen = fullscreen;
            Data.Fullscreen = fullscreen;
            m_fullscreenForRunOnly = false;
            windowChanged = true;
            Changed(now);
        }
        // a fullscreen window has the screen's size, which is not the window's; leaving fullscreen restores the size it had
        if (!fullscreen && (width != m_lastWidth || height != m_lastHeight) && width > 0 && height > 0)
        {
            m_lastWidth = width;
            m_lastHeight = height;
            Data.WindowWidth = Math.Clamp(width, CommandLine.MinWindowSide, CommandLine.MaxWindowSide);
            Data.WindowHeight = Math.Clamp(height, CommandLine.MinWindowSide, CommandLine.MaxWindowSide);
            windowChanged = true;
            Changed(now);
        }
        if (volumeSteps != 0)
        {
            // tenths exactly, so steps up and down meet the same values
            float volume = Math.Clamp(MathF.Round(Data.SoundVolume * 10f + volumeSteps) / 10f, 0f, 1f);
            VolumeShownUntil = now + VolumeShownSeconds;
            if (!volume.Equals(Data.SoundVolume))
            {
                Data.SoundVolume = volume;
                m_applyVolume?.Invoke(volume);
                windowChanged = true;
                Changed(now);
            }
        }
        // a copy only when something changed, so a frame without a change allocates nothing
        if (gameChanged || windowChanged) m_seen = Data.Copy();
        if (m_saveAt is double at && now >= at) SaveNow();
    }

    /// <summary>The volume as shown to the player: "音量 70%".</summary>
    public string VolumeText => VolumeTexts[Math.Clamp((int)MathF.Round(Data.SoundVolume * 10f), 0, 10)];

    private static readonly string[] VolumeTexts =
        ["音量 0%", "音量 10%", "音量 20%", "音量 30%", "音量 40%", "音量 50%", "音量 60%", "音量 70%", "音量 80%", "音量 90%", "音量 100%"];

    /// <summary>Saves a change that is still waiting; the run is ending.</summary>
    public void Flush()
    {
        if (m_saveAt is not null) SaveNow();
    }

    private void Changed(double now) => m_saveAt = now + SaveDelaySeconds;

    private void SaveNow()
    {
        m_saveAt = null;
        if (!CanSave || !m_attached) return;
        try
        {
            if (m_fullscreenForRunOnly) SaveKeepingFullscreen();
            else UserSystem.Save();
            SaveCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // the game goes on; the old file is as it was
            if (m_toldSaveFailure) return;
            m_toldSaveFailure = true;
            Tell($"The settings cannot be saved to '{File}' ({e.Message}); the game goes on with them unsaved.");
        }
    }

    // the window is fullscreen (or not) for this run only: the file keeps the fullscreen setting it had
    private void SaveKeepingFullscreen()
    {
        UserData toFile = Data.Copy();
        toFile.Fullscreen = m_savedFullscreen;
        // the same crash-safe write as the record's own save, to the same file
        TextSystem.WriteToPersistentPath(File, toFile);
    }

    private void Tell(string text)
    {
        m_errors.WriteLine(text);
        m_log?.Info(text);
    }
}
