/*
 * Checks what PlayerSettings.Load makes of the values in UserData.xml, and that a headless run
 * leaves that file as it was. The load tests write the file with WriteSave, load it with a fixed
 * clock and a StringWriter for messages, then compare the data, the path of the damaged copy and
 * what was said. xUnit builds a new instance for each case, so no case sees another's folder or
 * messages.
 */
using Kordu.Basic;
using Kordu.Business.Tests.Support;

namespace Kordu.Desktop.Tests.Settings;

/// <summary>The settings file's reading settings: read when they are right, a damaged file when one is wrong; a run without a window leaves the file alone.</summary>
public sealed class SettingsFileValueTests : IDisposable
{
    /// <summary>
    /// A fixed clock makes the damaged copy's name predictable: this moment becomes the suffix
    /// 20240102-030405.
    /// </summary>
    private static readonly DateTime At = new(2024, 1, 2, 3, 4, 5);

    private readonly TempFolder m_folder = new();
    private readonly StringWriter m_errors = new();

    private string Root => Path.Combine(m_folder.Path, "Kordu");
    private string SaveFile => Path.Combine(Root, "UserData.xml");

    public void Dispose() => m_folder.Dispose();

    private void WriteSave(string text)
    {
        // Root is only a path until now, and WriteAllText throws when the folder is missing.
        Directory.CreateDirectory(Root);
        File.WriteAllText(SaveFile, text);
    }

    [Fact]
    public void The_reading_settings_and_both_volumes_are_read_as_saved()
    {
        // EffectsVolume sits on the lower end of its range, which must be accepted.
        WriteSave("<UserData><MusicVolume>0.25</MusicVolume><EffectsVolume>0</EffectsVolume>"
            + "<TextSpeed>Instant</TextSpeed><AutoForward>false</AutoForward></UserData>");

        PlayerSettings s = PlayerSettings.Load(Root, m_errors, () => At);

        Assert.True(s.Data.SameAs(new UserData { MusicVolume = 0.25f, EffectsVolume = 0f, TextSpeed = TextSpeed.Instant, AutoForward = false }));
        Assert.Null(s.DamagedCopy);
        Assert.Equal("", m_errors.ToString());
    }

    /// <summary>
    /// Each row pairs the file's text with a fragment its message must contain. NaN needs its own
    /// row because it is neither below 0 nor above 1, so two plain comparisons would let it pass.
    /// TextSpeed is read by name, so the number 2 is refused.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "<UserData><MusicVolume>7</MusicVolume></UserData>", "MusicVolume=7 is not from 0 to 1" },
        { "<UserData><MusicVolume>NaN</MusicVolume></UserData>", "MusicVolume=NaN is not from 0 to 1" },
        { "<UserData><EffectsVolume>-0.5</EffectsVolume></UserData>", "EffectsVolume=-0.5 is not from 0 to 1" },
        { "<UserData><TextSpeed>Slow</TextSpeed></UserData>", "Slow" },
        { "<UserData><TextSpeed>2</TextSpeed></UserData>", "TextSpeed" },
        { "<UserData><AutoForward>sometimes</AutoForward></UserData>", "AutoForward" },
        { "<UserData><Fullscreen>1.5</Fullscreen></UserData>", "Fullscreen" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_wrong_reading_setting_or_volume_makes_a_damaged_file_moved_aside_and_fresh_settings(string text, string detail)
    {
        WriteSave(text);

        PlayerSettings s = PlayerSettings.Load(Root, m_errors, () => At);

        Assert.Equal(SaveFile + ".damaged-20240102-030405", s.DamagedCopy);
        // The copy must hold the player's text unchanged, so nothing is lost by starting fresh.
        Assert.Equal(text, File.ReadAllText(s.DamagedCopy!));
        Assert.True(s.Data.SameAs(new UserData()));
        string said = Assert.Single(m_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(detail, said);
        Assert.Contains("fresh settings", said);
    }

    [Fact]
    public void A_record_made_in_memory_with_an_undefined_text_speed_is_out_of_range()
    {
        // The cast gives an enum value with no name. The second record uses both ends, 0 and 1,
        // which are in range.
        Assert.Equal("TextSpeed=9 is not one of Original, Fast, Instant.", PlayerSettings.OutOfRange(new UserData { TextSpeed = (TextSpeed)9 }));
        Assert.Null(PlayerSettings.OutOfRange(new UserData { MusicVolume = 0f, EffectsVolume = 1f, TextSpeed = TextSpeed.Fast }));
    }

    [Fact]
    public void A_run_without_a_window_neither_reads_nor_writes_the_settings_file()
    {
        // a file that fails every read: a run that reached for it would fail at its first sound
        WriteSave("<UserData><WindowWidth>");
        var output = new StringWriter();
        CommandLine options = CommandLine.Parse(["--headless", "--content", Repo.Content(""), "--autoplay", "--seed", "3", "--ad-reward", "auto"]);

        int code = HeadlessRun.Run(options, new RunEnvironment(output, m_errors, Root));

        Assert.True(code == 0, m_errors.ToString());
        Assert.Equal("", m_errors.ToString());
        // Listing the whole folder also catches a damaged copy or a temporary file left beside the
        // save.
        Assert.Equal(["UserData.xml"], Directory.GetFileSystemEntries(Root).Select(static f => Path.GetFileName(f)!));
        Assert.Equal("<UserData><WindowWidth>", File.ReadAllText(SaveFile));
    }
}
