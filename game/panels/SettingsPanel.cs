using System.Globalization;
using System.Numerics;
using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// The settings panel ("UI/Panel-Settings"), above every other panel, opened from the title and from the pause
/// menu: the music and the sound-effect volumes, the text speed, auto-forward and fullscreen, one row each. A row's
/// arrows step its value, and so do Left and Right while the row (or one of its arrows) has the keyboard's focus;
/// a click on a row of a few values (text speed, auto-forward, fullscreen) goes on to its next value, round to the
/// first. Volumes step by tenths from 0 to 1 and stop at the ends; the other rows go round. Every change is made to
/// the player's record (<see cref="UserSystem.UserData"/>) at once: the volumes reach the sound channels at once,
/// the dialog playback reads the text speed and auto-forward at its next line, and the desktop saves the record and
/// follows a fullscreen change. While the panel is up it shows a change made behind it (F11) at the next frame.
/// "Button-Cancel" closes the panel, and the panel below takes input again.
/// </summary>
[BindUIPanel(UIPaneLLayerType.TOP, PATH.PATH_PANEL_SETTINGS)]
public sealed class SettingsPanel : UIPanel
{
    /// <summary>How much one step changes a volume.</summary>
    public const float VOLUME_STEP = 0.1f;

    /// <summary>The close button.</summary>
    public const string CLOSE_BUTTON = "Button-Cancel";

    /// <summary>The rows, top to bottom, by the names of their buttons in the template.</summary>
    public static readonly string[] ROW_NAMES =
        ["Button-MusicVolume", "Button-EffectsVolume", "Button-TextSpeed", "Button-AutoForward", "Button-Fullscreen"];

    private static readonly string[] s_percent = Percentages();

    /// <summary>One row: how a step changes the record, and where its value is shown.</summary>
    private sealed class Row
    {
        public required Action<UserData, int> Step;
        public required Func<UserData, string> Value;
        // a row of a few values: a click on the row goes to the next one
        public bool ClickSteps;
        public Func<UserData, float>? Fill;
        public UiText ValueText = null!;
        public RectNode? FillRect;
    }

    private Row[] m_rows = [];
    // the record as the rows show it, so a change made behind the panel's back (F11) shows at the next frame
    private UserData m_shown = new();

    /// <summary>Looks at the record once a frame while the panel is up.</summary>
    private sealed class Follower : Component
    {
        public SettingsPanel? Panel;

        protected override void OnFrame() => Panel?.FollowRecord();
    }

    private SettingsPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }

    /// <summary>Opens the settings panel above the panel on top, which waits under it until it closes.</summary>
    public static void Open() => UISystem.PushUIPanel(PATH.PATH_PANEL_SETTINGS);

    public override void InitData()
    {
        base.InitData();
        m_rows =
        [
            new Row
            {
                Step = static (d, dir) => d.MusicVolume = StepVolume(d.MusicVolume, dir),
                Value = static d => VolumeText(d.MusicVolume),
                Fill = static d => d.MusicVolume,
            },
            new Row
            {
                Step = static (d, dir) => d.EffectsVolume = StepVolume(d.EffectsVolume, dir),
                Value = static d => VolumeText(d.EffectsVolume),
                Fill = static d => d.EffectsVolume,
            },
            new Row
            {
                Step = static (d, dir) => d.TextSpeed = (TextSpeed)Round((int)d.TextSpeed + dir, Enum.GetValues<TextSpeed>().Length),
                Value = static d => TextSpeedText(d.TextSpeed),
                ClickSteps = true,
            },
            new Row
            {
                Step = static (d, _) => d.AutoForward = !d.AutoForward,
                Value = static d => OnOff(d.AutoForward),
                ClickSteps = true,
            },
            new Row
            {
                Step = static (d, _) => d.Fullscreen = !d.Fullscreen,
                Value = static d => OnOff(d.Fullscreen),
                ClickSteps = true,
            },
        ];
        m_rectTran.SceneObject.Add<Follower>().Panel = this;
        for (int i = 0; i < m_rows.Length; i++)
        {
            Row row = m_rows[i];
            RectNode node = Helper.FindChild<RectNode>(m_rectTran, ROW_NAMES[i]);
            row.ValueText = Helper.FindChild<UiText>(node, "Text-Value");
            if (row.Fill is not null) row.FillRect = Helper.FindChild<RectNode>(node, "Image-Bar/Image-Fill");
            Own<Button>(node, ROW_NAMES[i]).AddClickHandler(() =>
            {
                if (row.ClickSteps) Change(row, +1);
            });
            Helper.FindChild<Button>(node, "Button-Less").AddClickHandler(() => Change(row, -1));
            Helper.FindChild<Button>(node, "Button-More").AddClickHandler(() => Change(row, +1));
            // Left and Right step the row wherever in it the keyboard's focus is
            Action<int> step = dir => Change(row, dir);
            Own<ValueStepper>(node, ROW_NAMES[i]).AddStepHandler(step);
            Helper.FindChild<ValueStepper>(node, "Button-Less").AddStepHandler(step);
            Helper.FindChild<ValueStepper>(node, "Button-More").AddStepHandler(step);
        }
    }

    // a component on the row's own node, which the lookups by path below it cannot name
    private static T Own<T>(RectNode node, string path) where T : Component =>
        node.SceneObject.Get<T>() ?? throw new InvalidOperationException("FindChild() error! path=" + path);

    /// <summary>Shows the panel with the values of the record as they stand now.</summary>
    public override void Show()
    {
        base.Show();
        Refresh();
    }

    public override void AddCallbackToBtn(string btnName)
    {
        if (btnName == CLOSE_BUTTON) UISystem.PopUIPanel(PATH.PATH_PANEL_SETTINGS);
    }

    private void Change(Row row, int direction)
    {
        UserData data = Record();
        row.Step(data, direction);
        // the channels that play now follow the new volumes at once
        if (row.Fill is not null) AudioSystem2D.ApplyVolumes();
        Refresh();
    }

    private void Refresh()
    {
        UserData data = Record();
        for (int i = 0; i < m_rows.Length; i++) ShowValue(m_rows[i], data);
        m_shown = data.Copy();
    }

    // a hidden panel reads nothing, so a frame of the rest of the game costs nothing here
    private void FollowRecord()
    {
        if (m_canvasGroup.Alpha <= 0f) return;
        if (UserSystem.UserData is UserData data && !data.SameAs(m_shown)) Refresh();
    }

    private static void ShowValue(Row row, UserData data)
    {
        row.ValueText.Value = row.Value(data);
        if (row.FillRect is RectNode fill) fill.AnchorMax = new Vector2(Math.Clamp(row.Fill!(data), 0f, 1f), 1f);
    }

    // a game without a record gets a fresh one, so the settings still work
    private static UserData Record() => UserSystem.UserData ??= new UserData();

    /// <summary>A volume one step up or down, in whole tenths from 0 to 1 (so steps up and down meet the same values).</summary>
    public static float StepVolume(float volume, int direction)
    {
        float from = float.IsNaN(volume) ? UserData.DEFAULT_SOUND_VOLUME : volume;
        return Math.Clamp(MathF.Round(from * 10f + Math.Sign(direction)) / 10f, 0f, 1f);
    }

    private static int Round(int value, int count) => ((value % count) + count) % count;

    /// <summary>A volume as the panel shows it: "0%" to "100%", to the nearest tenth.</summary>
    public static string VolumeText(float volume) =>
        s_percent[float.IsNaN(volume) ? 10 : Math.Clamp((int)MathF.Round(volume * 10f), 0, 10)];

    /// <summary>A text speed as the panel shows it.</summary>
    public static string TextSpeedText(TextSpeed speed) => speed switch
    {
        TextSpeed.Fast => "快",
        TextSpeed.Instant => "立即",
        _ => "如原文",
    };

    /// <summary>A setting that is on or off, as the panel shows it.</summary>
    public static string OnOff(bool on) => on ? "开" : "关";

    private static string[] Percentages()
    {
        var texts = new string[11];
        for (int i = 0; i <= 10; i++) texts[i] = (i * 10).ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
