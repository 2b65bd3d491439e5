/*
 * Runs the settings through a start, a volume change and a shutdown while the persistent folder or
 * its save file is in an unusual state, such as a pipe or a file where a folder belongs. Most
 * tests prepare the disk and call Run, then check CanSave, SaveCount, the messages in Said and
 * what is left on disk. Messages gather in m_errors during Run, so Said is read after it.
 */
using Kordu.Basic;
using Kordu.Platform.Tests.Assets;

namespace Kordu.Desktop.Tests.Settings;

/// <summary>The settings when the persistent folder or its save file is not what it should be: each is said for what it is, and nothing waits or is lost.</summary>
public sealed class SettingsFolderTests : IDisposable
{
    private static readonly DateTime At = new(2024, 1, 2, 3, 4, 5);

    private readonly TempFolder m_folder = new();
    private readonly StringWriter m_errors = new();
    /// <summary>
    /// Run hands back only the settings, so its engines are kept here for Dispose.
    /// </summary>
    private readonly List<Engine> m_engines = new();

    private string Root => Path.Combine(m_folder.Path, "Kordu");
    private string SaveFile => Path.Combine(Root, "UserData.xml");

    public void Dispose()
    {
        // Engines go before the folder, because their content and persistent roots lie inside it.
        foreach (Engine e in m_engines) e.Dispose();
        m_folder.Dispose();
    }

    /// <summary>
    /// Trimming also drops the '\r' left by splitting "\r\n" line ends, so whole messages can be
    /// compared.
    /// </summary>
    private string[] Said => m_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Loads the settings of <paramref name="root"/> and attaches them to an engine; then the player turns the volume down and the run ends.</summary>
    private PlayerSettings Run(string root)
    {
        // Opening a named pipe for reading can wait until something writes to it, which would hang
        // the test run.
        PlayerSettings settings = SpecialFiles.WithoutBlocking(() => PlayerSettings.Load(root, m_errors, () => At));
        var engine = new Engine(new EngineOptions { ContentRoot = m_folder.Path, PersistentRoot = root });
        m_engines.Add(engine);
        settings.Attach(engine, null, 1280, 720, false);
        // The -1 is one step down, which takes the fresh sound volume to 0.9; the next frame
        // passes 0 and changes nothing more. By the end of Flush this makes one save where saving
        // is possible.
        settings.Frame(1280, 720, false, -1, 0.0);
        settings.Frame(1280, 720, false, 0, 1.0);
        settings.Flush();
        return settings;
    }

    [Fact]
    public void A_pipe_as_the_save_file_is_said_named_and_left_and_the_game_starts_fresh_without_waiting()
    {
        // Where such files cannot be made, the test passes without checking anything.
        if (!SpecialFiles.Supported) return;
        SpecialFiles.Make("pipe", SaveFile);

        PlayerSettings s = Run(Root);

        Assert.False(s.CanSave);
        Assert.Equal(0, s.SaveCount);
        // The volume still changes in memory although nothing is written.
        Assert.True(s.Data.SameAs(new UserData { SoundVolume = 0.9f }));
        string said = Assert.Single(Said);
        Assert.Equal($"The settings file '{SaveFile}' cannot be read ('{SaveFile}' is a named pipe, not a regular file; only regular files are read); "
            + "the game starts with fresh settings and leaves the file as it is.", said);
        // A save that replaced the pipe with a regular file would fail here.
        Assert.True(RegularFile.IsSomethingElse(SaveFile));
    }

    [Fact]
    public void A_persistent_folder_that_is_a_file_is_said_to_be_one_and_nothing_is_saved()
    {
        File.WriteAllText(Root, "not a folder");

        PlayerSettings s = Run(Root);

        Assert.False(s.CanSave);
        string said = Assert.Single(Said);
        Assert.Equal($"The settings cannot be saved: the persistent folder '{Root}' is a regular file, not a folder; "
            + "the game starts with fresh settings (move that file away to keep the settings of later runs).", said);
        Assert.Equal("not a folder", File.ReadAllText(Root));
    }

    [Fact]
    public void A_persistent_folder_that_cannot_be_made_at_a_first_start_is_said_to_be_unsaveable_naming_it()
    {
        // the data folder is a file, so the game's folder in it cannot be made: as a read-only data folder
        string data = Path.Combine(m_folder.Path, "data");
        File.WriteAllText(data, "");
        string root = Path.Combine(data, "Kordu");

        PlayerSettings s = Run(root);

        Assert.False(s.CanSave);
        string said = Assert.Single(Said);
        // The reason between the brackets is not compared, only the text around it.
        Assert.StartsWith($"The settings cannot be saved: the persistent folder '{root}' cannot be made (", said, StringComparison.Ordinal);
        Assert.EndsWith("); the game starts with fresh settings.", said, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot be read", said, StringComparison.Ordinal);
    }

    [Fact]
    public void A_first_start_makes_the_folder_and_saves_into_it()
    {
        PlayerSettings s = Run(Root);

        Assert.Empty(Said);
        Assert.Equal(1, s.SaveCount);
        Assert.True(File.Exists(SaveFile));
    }

    [Fact]
    public void Temporary_files_of_saves_cut_off_in_an_earlier_run_are_removed_when_the_settings_are_read()
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(SaveFile, "<UserData><SoundVolume>0.5</SoundVolume></UserData>");
        // Makes names from .UserData.xml.00000000.tmp to .UserData.xml.00000021.tmp, since 33 is
        // 21 in hexadecimal. Their text stops inside an element, like a write cut short.
        for (int i = 0; i < 34; i++) File.WriteAllText(Path.Combine(Root, $".UserData.xml.{i:x8}.tmp"), "<UserData><Sou");
        File.WriteAllText(Path.Combine(Root, ".UserData.xml.kordu-write-00000000000000ff.tmp"), "<UserData><Sou");
        // This name ends in .tmp but lacks the save file's prefix, so the cleanup must leave it.
        File.WriteAllText(Path.Combine(Root, "notes.tmp"), "the player's own");

        // Load is called directly because Run would also turn the volume down and save, hiding the
        // 0.5 that was read.
        PlayerSettings s = PlayerSettings.Load(Root, m_errors, () => At);

        Assert.Equal(0.5f, s.Data.SoundVolume);
        // Ordinal order puts the capital U before the small n, whatever the culture.
        Assert.Equal(["UserData.xml", "notes.tmp"], Directory.GetFileSystemEntries(Root).Select(static f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));
        Assert.Empty(Said);
    }
}
