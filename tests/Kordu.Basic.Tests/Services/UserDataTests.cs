/*
 * Pins down how a player's record is compared and copied: the theory changes one setting at a time
 * and compares in both directions, so a comparison that left that setting out would fail on its
 * own row, and the facts cover equal records, null, a NaN volume and an edited copy.
 */
namespace Kordu.Basic.Tests.Services;

/// <summary>The player's record compared and copied setting by setting.</summary>
public sealed class UserDataTests
{
    /// <summary>
    /// A value here must differ from what a new record starts with, or the row compares two equal
    /// records and fails.
    /// </summary>
    public static TheoryData<string, UserData> OneSettingChanged => new()
    {
        { "window width", new UserData { WindowWidth = 1281 } },
        { "window height", new UserData { WindowHeight = 721 } },
        { "fullscreen", new UserData { Fullscreen = true } },
        { "sound volume", new UserData { SoundVolume = 0.99f } },
        { "sound volume off", new UserData { SoundVolume = 0f } },
    };

    [Theory]
    [MemberData(nameof(OneSettingChanged))]
    public void A_record_with_one_setting_changed_is_not_the_same_either_way(string what, UserData changed)
    {
        var fresh = new UserData();
        Assert.False(fresh.SameAs(changed), what);
        Assert.False(changed.SameAs(fresh), what);
        Assert.True(changed.SameAs(changed.Copy()), what);
    }

    [Fact]
    public void Records_with_every_setting_equal_are_the_same_and_none_is_never_the_same()
    {
        var a = new UserData { WindowWidth = 1600, WindowHeight = 900, Fullscreen = true, SoundVolume = 0.3f };
        var b = new UserData { WindowWidth = 1600, WindowHeight = 900, Fullscreen = true, SoundVolume = 0.3f };
        Assert.True(a.SameAs(b));
        Assert.True(b.SameAs(a));
        Assert.True(a.SameAs(a));
        Assert.False(a.SameAs(null));
        // a volume that is no number is the same as itself, so a record read back is the same as the one saved
        var odd = new UserData { SoundVolume = float.NaN };
        // NaN == NaN is false, so this passes only where the comparison counts two NaNs as equal,
        // as float.Equals does.
        Assert.True(odd.SameAs(odd.Copy()));
    }

    [Fact]
    public void A_copy_changes_without_touching_its_original()
    {
        var original = new UserData { WindowWidth = 1024 };
        UserData copy = original.Copy();
        copy.WindowWidth = 800;
        copy.Fullscreen = true;
        Assert.Equal((1024, false), (original.WindowWidth, original.Fullscreen));
        Assert.False(original.SameAs(copy));
    }
}
