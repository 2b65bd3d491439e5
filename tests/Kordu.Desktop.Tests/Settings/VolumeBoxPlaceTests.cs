using Kordu.Basic;
using Kordu.Desktop.Tests.Support;
using Raylib_cs;

namespace Kordu.Desktop.Tests.Settings;

/// <summary>The volume shown after a volume key covers no button the player may want to press.</summary>
public sealed class VolumeBoxPlaceTests
{
    private static bool Overlap(Rectangle a, UiRect b) => a.X < b.Right && b.X < a.X + a.Width && a.Y < b.Bottom && b.Y < a.Y + a.Height;

    [Fact]
    public void The_volume_box_covers_no_button_of_any_panel_dialog_or_host_overlay()
    {
        using TestEngine t = RealGame.Begin();
        Rectangle volume = VolumeControl.BoxRect(Letterbox.Fit(1920, 1080));
        // every panel the UI system made and the ad controller's dialogs, each part of them shown at once
        var roots = new List<Node> { t.Find("UIRoot"), t.Find("AdEmpty/CustomCanvas/Panel") };
        foreach (Node root in roots)
            foreach (Node n in Helper.FindChilds<RectNode>(root))
                if (n.SceneObject.Get<PanelGroup>() is { } group) group.Alpha = 1f;
        foreach (Node root in roots)
            foreach (RectNode n in Helper.FindChilds<RectNode>(root)) n.SceneObject.SetActive(true);
        t.Step();
        var buttons = roots.SelectMany(static r => Helper.FindChilds<Button>(r)).ToList();
        Assert.Contains(buttons, static b => b.SceneObject.Name == "Button-Pause");
        Assert.True(buttons.Count > 20, $"only {buttons.Count} buttons");
        Assert.All(buttons, b =>
        {
            UiRect r = b.SceneObject.RectNode!.Rect;
            Assert.False(Overlap(volume, r), $"the volume box {volume.X},{volume.Y} {volume.Width}x{volume.Height} covers '{b.Node.Path}' at {r}");
        });
        // and the host's overlays: a box of one to three buttons, bars of two buttons stacked up to three high
        Letterbox box = Letterbox.Fit(1920, 1080);
        for (int count = 1; count <= 3; count++)
            for (int i = 0; i < count; i++)
            {
                Rectangle r = OverlayPainter.ButtonRect(box, true, 0, i, count);
                Assert.False(Overlap(volume, new UiRect(r.X, r.Y, r.Width, r.Height)));
                for (int level = 0; level < 3; level++)
                {
                    Rectangle bar = OverlayPainter.ButtonRect(box, false, level, i, count);
                    Assert.False(Overlap(volume, new UiRect(bar.X, bar.Y, bar.Width, bar.Height)));
                }
            }
    }
}
