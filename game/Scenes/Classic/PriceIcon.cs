using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush.Scenes.Classic;

/// <summary>
/// The icon beside the garage's price text: a coin while the text is a price, a green tick while it
/// reads <see cref="OwnedText"/>.
/// </summary>
public sealed class PriceIcon : Behaviour
{
    public const string OwnedText = " OWNED";

    public required Label Price { get; init; }
    public required Image Icon { get; init; }

    protected override void OnLateUpdate()
    {
        bool owned = Price.Text == OwnedText;
        Icon.Sprite = owned ? "check" : "coin";
        Icon.Color = owned ? Kit.Palette.Go : Color.White;
        Price.Color = owned ? Kit.Palette.Go : Kit.Palette.Gold;
    }
}
