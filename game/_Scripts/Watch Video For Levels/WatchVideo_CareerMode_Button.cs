using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>Marks that the Career-mode watch-video button was pressed; nothing else.</summary>
public sealed class WatchVideo_CareerMode_Button : Behaviour
{
    public required Button Button;

    protected override void OnCreate()
    {
        Button.OnClick.AddListener(UnlockCareerMode);
    }

    public void UnlockCareerMode() => PlayerPrefData.WatchVideo_CareerMode_Button = 1;
}
