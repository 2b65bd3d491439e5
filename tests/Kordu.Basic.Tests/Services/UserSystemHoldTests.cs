/*
 * Covers a record given to UserSystem by Hold instead of read from disk: each test first puts a
 * file in the usual place, then shows from the record in use and from that file's unchanged text
 * that neither holding nor saving went there.
 */
namespace Kordu.Basic.Tests.Services;

/// <summary>A record handed over by its host: the file is not read again, and a record without a file is never written.</summary>
public sealed class UserSystemHoldTests
{
    private static string SaveFile(TestEngine t) => Path.Combine(t.Engine.App.PersistentRoot, "UserData.xml");

    [Fact]
    public void A_held_record_replaces_a_damaged_file_without_reading_it_and_saves_to_the_file_it_is_given()
    {
        using var t = new TestEngine();
        // the service on its own would fail on this file at its first use
        Directory.CreateDirectory(t.Engine.App.PersistentRoot);
        File.WriteAllText(SaveFile(t), "<UserData><WindowWidth>");
        string elsewhere = Path.Combine(t.Root, "kept", "UserData.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        var data = new UserData { MusicVolume = 0.4f, TextSpeed = TextSpeed.Instant };

        UserSystem.Hold(data, elsewhere);

        Assert.Same(data, UserSystem.UserData);
        UserSystem.Save();
        // Reading gives the saved state from disk, so it is compared by value and not by
        // reference.
        Assert.True(UserSystem.Read(elsewhere).SameAs(data));
        Assert.Equal("<UserData><WindowWidth>", File.ReadAllText(SaveFile(t)));
    }

    [Fact]
    public void A_record_held_without_a_file_reads_nothing_and_refuses_to_save_or_load()
    {
        using var t = new TestEngine();
        Directory.CreateDirectory(t.Engine.App.PersistentRoot);
        File.WriteAllText(SaveFile(t), "<UserData><SoundVolume>0.5</SoundVolume></UserData>");

        UserSystem.Hold(new UserData(), saveFile: null);

        // The file says 0.5, so 1 shows that the record came from the caller.
        Assert.Equal(1f, UserSystem.UserData!.SoundVolume);
        UserSystem.UserData.SoundVolume = 0.1f;
        Assert.Contains("without a save file", Assert.Throws<InvalidOperationException>(UserSystem.Save).Message);
        Assert.Contains("without a save file", Assert.Throws<InvalidOperationException>(UserSystem.Load).Message);
        Assert.Equal("<UserData><SoundVolume>0.5</SoundVolume></UserData>", File.ReadAllText(SaveFile(t)));
        // An empty path is refused at the call itself, whereas null is the accepted way to say
        // there is no file.
        Assert.Throws<ArgumentException>(() => UserSystem.Hold(new UserData(), ""));
    }
}
