namespace Kordu.Basic.Tests.Services;

/// <summary>The record as a reader of the settings sees it: only once the service is in use, never by loading it.</summary>
public sealed class UserSystemLoadedRecordTests
{
    [Fact]
    public void Before_the_service_is_used_there_is_no_record_and_the_save_file_is_neither_read_nor_touched()
    {
        using var t = new TestEngine();
        Directory.CreateDirectory(t.Engine.App.PersistentRoot);
        string file = Path.Combine(t.Engine.App.PersistentRoot, "UserData.xml");
        // a file that would fail the service's first use
        File.WriteAllText(file, "not a record");
        string leftover = Path.Combine(t.Engine.App.PersistentRoot, ".UserData.xml.kordu-write-0123456789abcdef.tmp");
        File.WriteAllText(leftover, "");

        Assert.Null(UserSystem.LoadedUserData);
        Assert.Null(UserSystem.LoadedUserData);
        Assert.Equal("not a record", File.ReadAllText(file));
        Assert.True(File.Exists(leftover));
        // the service itself still fails on that file at its first use, as before
        Assert.ThrowsAny<Exception>(() => UserSystem.UserData);
        Assert.Null(UserSystem.LoadedUserData);
    }

    [Fact]
    public void Once_the_service_holds_a_record_it_is_that_record_and_none_when_set_to_none()
    {
        using var t = new TestEngine();
        var data = new UserData { AutoForward = false, TextSpeed = TextSpeed.Fast };
        UserSystem.UserData = data;
        Assert.Same(data, UserSystem.LoadedUserData);
        UserSystem.UserData = null;
        Assert.Null(UserSystem.LoadedUserData);
    }
}
