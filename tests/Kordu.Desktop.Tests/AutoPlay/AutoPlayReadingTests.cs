/*
 * Lets AutoPlayer play the copied game content to an ending with auto forward off, once per text
 * speed, stepping the engine, then the host, then the bot in each frame.
 */
using Kordu.Basic;
using Kordu.Business;
using Kordu.Business.Tests.Support;

namespace Kordu.Desktop.Tests.AutoPlay;

/// <summary>The bot with the player's reading settings: a dialog that waits for the reader does not hold it up.</summary>
public sealed class AutoPlayReadingTests
{
    [Theory]
    [InlineData(TextSpeed.Original)]
    [InlineData(TextSpeed.Instant)]
    public void Without_auto_forward_the_bot_goes_on_by_the_dialog_box_and_reaches_an_ending(TextSpeed speed)
    {
        using var t = new TestEngine(seed: 6);
        Desktop.Tests.Support.RealGame.CopyContent(t.ContentRoot);
        UserSystem.UserData = new UserData { AutoForward = false, TextSpeed = speed };
        DesktopHostActivity host = DesktopHostActivity.Install(t.Engine, "VIVO", RewardMode.Auto);
        var bot = new AutoPlayer(t.Engine, host, seed: 6);
        GameScenes.Start(t.Engine);
        bool waited = false;
        // The limit is 72000 frames, 20 minutes of play at 60 frames a second, so a stuck bot
        // fails the test instead of hanging it.
        for (int frame = 0; frame < 60 * 60 * 20 && !bot.ReachedEnding; frame++)
        {
            t.Step();
            host.Update(1f / 60f);
            bot.AfterStep();
            waited |= t.Engine.Graph.RootNodes.Any(static r => r.Name == AutoPlayer.UiRootName && r.Find(AutoPlayer.WaitMark)!.SceneObject.ActiveInHierarchy);
        }
        // Without this check, a run in which no dialog ever waited would pass and prove nothing.
        Assert.True(waited, "no dialog waited for the reader");
        Assert.True(bot.ReachedEnding, "the bot reached no ending");
        Assert.Empty(t.Errors);
    }
}
