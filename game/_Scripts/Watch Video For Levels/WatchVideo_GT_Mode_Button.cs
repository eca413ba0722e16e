using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>Marks that the GT-mode watch-video button was pressed; nothing else.</summary>
public sealed class WatchVideo_GT_Mode_Button : Behaviour
{
    public required Button Button;

    protected override void OnCreate()
    {
        Button.OnClick.AddListener(UnlockCareerMode);
    }

    public void UnlockCareerMode() => PlayerPrefData.WatchVideo_GT_Mode_Button = 1;
}
