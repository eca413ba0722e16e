using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Audio;
using RampRush.Platform.Scenes;
using RampRush.Platform.Tween;
using RampRush.Platform.UI;
using RampRush.Scenes.Audio;

namespace RampRush.Scenes.Kit;

/// <summary>
/// Builders for the dialog panels, the settings panel and the scene's sound manager. A dialog is
/// an inactive full-screen dimmer whose first child, the card, carries the opening animation
/// (tween id "0"), as <see cref="Tween_Hide_Show"/> expects.
/// </summary>
public static class Panels
{
    /// <summary>Length of every panel's opening animation, in seconds of real time.</summary>
    public const float OpenSeconds = 0.25f;

    /// <summary>
    /// A dialog panel named <paramref name="name"/>: inactive, a dimmer over the whole screen that
    /// blocks clicks, with the card "Card" (rounded, titled) as its first child. The card pops in
    /// (scale 0.85 to 1, out-back) while it and the dimmer fade in; the animation runs on real time
    /// so that panels opened over a paused game move too. It also plays on every plain activation,
    /// so a panel that was switched off directly opens with the same motion next time.
    /// Content objects are placed on the card, laid out relative to its centre.
    /// </summary>
    public static GameObject Dialog(string name, string title, Vector2 size, params GameObject[] content)
    {
        var card = Ui.Panel("Card", Ui.At(0, 0, size.X, size.Y));
        if (title.Length > 0)
        {
            card.SetParentOf(Ui.Label("Title", title, Ui.At(0, 26, size.X - 60, 56, 0.5f, 0), 40, bold: true));
        }
        foreach (var c in content)
        {
            c.SetParent(card);
        }
        var panel = Ui.Blocker(name, null, card);
        card.AddComponent(OpeningAnimation(panel));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The opening animation of a dialog card; <paramref name="dimmer"/> fades with it.</summary>
    public static TweenAnimation OpeningAnimation(GameObject? dimmer = null)
    {
        var anim = new TweenAnimation(
            Realtime(TweenTrack.Scale(0.85f, 1f, OpenSeconds, Ease.OutBack)),
            Realtime(TweenTrack.Fade(0f, 1f, OpenSeconds, Ease.OutQuad)))
        {
            PlayOnEnable = true,
        };
        if (dimmer != null)
        {
            var t = Realtime(TweenTrack.Fade(0f, 1f, OpenSeconds * 0.8f, Ease.OutQuad));
            t.Target = dimmer;
            anim.Tracks.Add(t);
        }
        return anim;
    }

    /// <summary>
    /// The scene's sound manager, added to <paramref name="scene"/> as a root and returned: the
    /// component with every clip, the looping music source "bgSound" and the effects source
    /// "Sound_AudioSource" on child objects of those names.
    /// </summary>
    public static GameObject SoundManager(Scene scene)
    {
        var music = new AudioSource { Loop = true, IsMusic = true };
        var effects = new AudioSource();
        var sm = new SoundManager { bgSound = music, Sound_AudioSource = effects };
        GameClips.Fill(sm, scene.Engine);
        var go = new GameObject("SoundManager")
        {
            With = [new GameObject("bgSound") { Add = [music] }, new GameObject("Sound_AudioSource") { Add = [effects] }],
        };
        // The manager is created before its child sources; it only needs them to exist, not to be created.
        go.AddComponent(sm);
        scene.AddRoot(go);
        return go;
    }

    /// <summary>Texts of the control buttons, in the order of the stored control index.</summary>
    public static readonly string[] ControlNames = ["Buttons", "Steering Wheel", "Tilt"];

    private static readonly string[] ControlIcons = ["arrow-left", "wheel", "restart"];

    /// <summary>
    /// The settings panel "SettingPanel": a dialog with the music and sound sliders ("musicSlider",
    /// "SoundSlider"), the control buttons "ControlsButton0".."ControlsButton2" and "SaveButton",
    /// and the <see cref="SettingPanelManager"/> on the panel object. It opens with the dialog motion
    /// whether shown through <see cref="Tween_Hide_Show.ShowPanel"/> or simply activated, highlights the
    /// stored control type on every opening, and its Save switches it off at once.
    /// </summary>
    public static GameObject SettingsPanel(string name = "SettingPanel")
    {
        var buttons = new GameObject[ControlNames.Length];
        for (int k = 0; k < buttons.Length; k++)
        {
            buttons[k] = ControlButton("ControlsButton" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), ControlNames[k], ControlIcons[k], (k - 1) * 196f);
        }
        // the parts the manager holds, each named after its field
        var music = Ui.Slider(nameof(SettingPanelManager.musicSlider), Ui.At(0, 0, 330, 18, 1, 0.5f));
        var sound = Ui.Slider(nameof(SettingPanelManager.SoundSlider), Ui.At(0, 0, 330, 18, 1, 0.5f));
        var save = Ui.Button(nameof(SettingPanelManager.SaveButton), "Save", Ui.At(-130, 220, 240, 70), Palette.Go, icon: "check");
        var closeButton = Ui.Button("SettingCloseButton", "Close", Ui.At(130, 220, 240, 70), Palette.Slate, icon: "close");
        var ghost = Ui.Button("GhostToggle", "Ghost ON", Ui.At(-20, 28, 170, 50, 1, 0), Palette.Info, fontSize: 24);
        var panel = Dialog(name, "Settings", new Vector2(640, 560),
            VolumeRow("Music", "music", music, -140),
            VolumeRow("Sound", "sound", sound, -70),
            Ui.Label("ControlsLabel", "Controls", Ui.At(0, 0, 560, 40), 28, bold: true, color: Palette.TextDim),
            Ui.Group("Controls", Ui.At(0, 95, 600, 120), buttons),
            save,
            closeButton,
            ghost);
        var mgr = new SettingPanelManager
        {
            ControlsButtons = [.. buttons.Select(b => b.GetComponent<Button>()!)],
            musicSlider = music.GetComponent<Slider>()!,
            SoundSlider = sound.GetComponent<Slider>()!,
            SaveButton = save.GetComponent<Button>()!,
        };
        for (int k = 0; k < buttons.Length; k++)
        {
            int index = k;
            mgr.ControlsButtons[k].OnClick.AddPersistentListener(() => mgr.Set_Vehical_Controls(index));
            mgr.ControlsButtons[k].OnClick.AddPersistentListener(PlayClick);
        }
        mgr.SaveButton.OnClick.AddPersistentListener(PlayClick);
        // Volumes and controls are stored as they change, so closing is saving: the close button
        // goes through Save, which also gives a paused game its time back.
        var close = closeButton.GetComponent<Button>()!;
        close.OnClick.AddPersistentListener(mgr.Save);
        close.OnClick.AddPersistentListener(PlayClick);
        var opened = new EnableEvent();
        opened.OnEnabled.AddPersistentListener(mgr.Active_Current_Control);
        panel.AddComponent(mgr);
        panel.AddComponent(opened);
        var toggle = new Stunts.GhostToggle { Caption = ghost.GetComponentInChildren<Label>() };
        ghost.AddComponent(toggle);
        ghost.GetComponent<Button>()!.OnClick.AddPersistentListener(toggle.Toggle);
        ghost.GetComponent<Button>()!.OnClick.AddPersistentListener(PlayClick);
        Online.OnlineUi.AddToSettings(panel, panel.GetChild(0));
        return panel;
    }

    /// <summary>The click every button of ours makes.</summary>
    public static void PlayClick()
    {
        if (RampRush.SoundManager.Instance is { } sm)
        {
            sm.PlaySound(sm.Click);
        }
    }

    private static GameObject VolumeRow(string text, string icon, GameObject slider, float y) =>
        Ui.Group(text + "Row", Ui.At(0, y, 560, 50),
            Ui.Image("Icon", icon, Ui.At(0, 0, 40, 40, 0, 0.5f), Palette.Accent),
            Ui.Label("Label", text, Ui.At(56, 0, 120, 44, 0, 0.5f), 28, align: TextAlign.Left),
            slider);

    // The manager tints the tile's image: white when not chosen, red when chosen. A light sheen
    // over the top and a soft shade at the bottom give both tints a face, and the ink follows the
    // tint: dark on white, white on red.
    private static GameObject ControlButton(string name, string text, string icon, float x)
    {
        var glyph = Ui.Image("Icon", icon, Ui.At(0, 12, 54, 54, 0.5f, 0), Palette.PanelLight);
        var caption = new Label { Text = text, FontSize = 23, Bold = true, Color = Palette.PanelLight };
        var tint = new Image { Color = Color.White, CornerRadius = 14, Shadow = true };
        var tile = new GameObject(name)
        {
            Add = [Ui.At(x, 0, 180, 116), tint, new Button()],
            With =
            [
                new GameObject("Face") { Add = [Ui.Fill(), new Image { Color = Color.White.WithAlpha(0.38f), GradientTo = Color.Black.WithAlpha(0.14f), CornerRadius = 14, RaycastTarget = false }] },
                glyph,
                new GameObject("Text") { Add = [Ui.At(0, -8, 176, 34, 0.5f, 1), caption] },
            ],
        };
        tile.AddComponent(new TileInk { Tile = tint, Icon = glyph.GetComponent<Image>()!, Text = caption });
        return tile;
    }

    private static TweenTrack Realtime(TweenTrack t)
    {
        t.IgnoreTimeScale = true;
        return t;
    }
}

/// <summary>
/// Keeps a tinted tile's icon and text legible on its tint: dark on a light tint, white with a
/// shadow on a strong one.
/// </summary>
public sealed class TileInk : Behaviour
{
    public required Image Tile { get; init; }
    public required Image Icon { get; init; }
    public required Label Text { get; init; }
    public Color Dark { get; set; } = Palette.PanelLight;
    public Color Light { get; set; } = Color.White;

    protected override void OnLateUpdate()
    {
        var c = Tile.Color;
        bool light = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B > 0.6f;
        var ink = light ? Dark : Light;
        Icon.Color = ink;
        Text.Color = ink;
        Text.Shadow = !light;
    }
}

/// <summary>An event raised every time its object is switched on (a scene element to bind calls to).</summary>
public sealed class EnableEvent : Behaviour
{
    public UIEvent OnEnabled { get; set; } = new();

    protected override void OnEnable() => OnEnabled.Invoke();
}
