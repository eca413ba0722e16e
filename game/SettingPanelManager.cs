/*
 * Keeps three player settings in step between PlayerPrefData, the panel's widgets, and the live
 * audio and vehicle controls. OnCreate attaches the handlers, and LoadData, run from OnStart,
 * fills the sliders and sets both volumes through SoundManager.Instance, which must exist by then.
 * Slider changes are written through at once, while Save stores both values again and closes the
 * panel. Control choices enter through Set_Vehical_Controls, and Active_Current_Control reapplies
 * the stored one.
 */
using RampRush.Platform;
using RampRush.Platform.UI;
using RampRush.Platform.Vehicle;

namespace RampRush;

/// <summary>
/// The settings panel: music and effects volumes (applied and stored while a slider moves) and
/// the on-screen control type (stored and handed to the vehicle package when chosen).
/// </summary>
public sealed class SettingPanelManager : Behaviour
{
    /// <summary>Our stored control index to the vehicle package's control type: 1 and 2 are swapped.</summary>
    private static readonly int[] PackageControlType = [0, 2, 1];

    private static readonly Color Chosen = new(1, 0, 0, 1);
    private static readonly Color NotChosen = new(1, 1, 1, 1);

    public Button[] ControlsButtons = [];
    public required Slider musicSlider;
    public required Slider SoundSlider;
    public required Button SaveButton;

    protected override void OnCreate()
    {
        musicSlider.OnValueChanged.AddListener(On_Music_Value_Changed);
        SoundSlider.OnValueChanged.AddListener(On_Sound_Value_Changed);
        SaveButton.OnClick.AddListener(Save);
    }

    protected override void OnStart() => LoadData();

    public void LoadData()
    {
        musicSlider.Value = PlayerPrefData.MusicSliderValue;
        // Takes the volume from the slider rather than from storage, so the sound matches what the
        // slider holds.
        SoundManager.Instance!.bgSound.Volume = musicSlider.Value;
        SoundSlider.Value = PlayerPrefData.SoundSliderValue;
        SoundManager.Instance!.Sound_AudioSource.Volume = SoundSlider.Value;
    }

    public void On_Music_Value_Changed(float value)
    {
        PlayerPrefData.MusicSliderValue = value;
        SoundManager.Instance!.bgSound.Volume = PlayerPrefData.MusicSliderValue;
    }

    public void On_Sound_Value_Changed(float value)
    {
        PlayerPrefData.SoundSliderValue = value;
        SoundManager.Instance!.Sound_AudioSource.Volume = PlayerPrefData.SoundSliderValue;
    }

    public void Set_Vehical_Controls(int i)
    {
        PlayerPrefData.Vehical_Controls = i;
        ResetColor(i);
        // The unsigned cast rejects negatives too: -1 becomes 4294967295. Index 1 passes and
        // selects package type 2.
        if ((uint)i <= 2)
        {
            SelectPackageControl(PackageControlType[i]);
        }
    }

    public void ResetColor(int x)
    {
        // An index that matches no button leaves them all in the unchosen colour.
        for (int k = 0; k < ControlsButtons.Length; k++)
        {
            Tint(ControlsButtons[k], k == x ? Chosen : NotChosen);
        }
    }

    public void Active_Current_Control()
    {
        int a = PlayerPrefData.Vehical_Controls;
        if ((uint)a < (uint)ControlsButtons.Length)
        {
            Tint(ControlsButtons[a], Chosen);
        }
        else
        {
            Engine.Log.Warning($"settings: stored control type {a} has no button");
        }
        // Checked separately from the button count: with two buttons, a stored 2 logs the warning
        // yet still selects package type 1.
        if ((uint)a <= 2)
        {
            SelectPackageControl(PackageControlType[a]);
        }
    }

    public void Save()
    {
        PlayerPrefData.MusicSliderValue = musicSlider.Value;
        PlayerPrefData.SoundSliderValue = SoundSlider.Value;
        GameObject.SetActive(false);
        // GamePlayManager stops time when it opens this panel, so without this the level would
        // stay frozen.
        Engine.Time.TimeScale = 1;
    }

    private static void Tint(Button button, Color color)
    {
        // A button without an Image is skipped.
        if (button.GameObject.GetComponent<Image>() is { } image)
        {
            image.Color = color;
        }
    }

    // Works with or without controls on screen: controls that come up later take the selection.
    private static void SelectPackageControl(int type) => MobileControls.SelectedType = type;
}
