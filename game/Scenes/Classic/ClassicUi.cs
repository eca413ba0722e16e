using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Animation;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Classic;

/// <summary>The repeated pieces of the classic menu's screens.</summary>
internal static class ClassicUi
{
    /// <summary>
    /// A popup: an inactive dimmer with a card, and the animator that pops it in on every showing
    /// and out when "PopOut" turns true. The dimmer reaches well past the screen's edges so that it
    /// still covers the screen while the closing motion shrinks it.
    /// </summary>
    public static GameObject Popup(string name, string title, string message, string icon, Color iconColor, params GameObject[] buttons)
    {
        var card = Ui.Panel("Card", Ui.At(0, 0, 580, 340),
            null,
            Ui.Image("Icon", icon, Ui.At(0, -34, 92, 92, 0.5f, 0), iconColor),
            Ui.Label("Title", title, Ui.At(0, 70, 520, 52, 0.5f, 0), 38, bold: true),
            Ui.Label("Message", message, Ui.At(0, 128, 520, 80, 0.5f, 0), 26, color: Palette.TextDim));
        float gap = 250f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var rt = buttons[i].GetComponent<RectTransform>()!;
            rt.Anchor = new Vector2(0.5f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.Offset = new Vector2((i - (buttons.Length - 1) / 2f) * gap, -30);
            buttons[i].SetParent(card);
        }
        var popup = new GameObject(name)
        {
            Add = [Ui.Fill(-260), new Image { Color = Palette.Dim }, new Animator()],
            With = [card],
        };
        popup.SetActive(false);
        return popup;
    }

    /// <summary>A popup button.</summary>
    public static GameObject PopupButton(string name, string text, Color color, string icon = "") =>
        Ui.Button(name, text, Ui.At(0, 0, 220, 68), color, icon, 30);

    /// <summary>A pill with a coin and the balance label <paramref name="labelName"/>, at the top right.</summary>
    public static GameObject CoinPill(string labelName, out Label balance)
    {
        var label = Ui.Label(labelName, "0", Ui.At(-20, 0, 150, 50, 1, 0.5f), 34, bold: true, align: TextAlign.Right, color: Palette.Gold);
        balance = label.GetComponent<Label>()!;
        return Ui.Panel("CoinPill", Ui.At(-28, 28, 230, 66, 1, 0), Palette.Panel,
            Ui.Image("Coin", "coin", Ui.At(14, 0, 46, 46, 0, 0.5f)),
            label);
    }

    /// <summary>The round back button of a screen, at the top left.</summary>
    public static GameObject BackButton(string name) =>
        Ui.IconButton(name, "arrow-left", Ui.At(28, 28, 76, 76, 0, 0), Palette.Panel);

    /// <summary>A screen title at the top centre.</summary>
    public static GameObject Title(string text) =>
        Ui.Label("Title", text, Ui.At(0, 36, 600, 64, 0.5f, 0), 46, bold: true); // clear of the top-right banner

    /// <summary>
    /// One level tile: a dark plate and, over it, the level element (image and button) named
    /// <paramref name="name"/> with its number. Open levels show the element as a coloured tile;
    /// a locked one shows its image as the lock sprite on the plate.
    /// </summary>
    public static (GameObject Slot, GameObject Level) LevelTile(string name, int number, Vector2 at)
    {
        var tile = new Image { Color = Palette.Accent, CornerRadius = 18, GradientTo = Color.Hex("#D97706"), Shadow = true };
        var disc = new GameObject("NumberDisc") { Active = false, Add = [Ui.At(-12, 12, 48, 48, 1, 0), new Image { Sprite = "circle", Color = Palette.Panel, RaycastTarget = false }] };
        var numberLabel = Ui.Label("Number", number.ToString(System.Globalization.CultureInfo.InvariantCulture), Ui.At(0, 14, 100, 56), 44, bold: true);
        var level = new GameObject(name)
        {
            Add = [Ui.Fill(), tile, new Button()],
            With = [disc, numberLabel],
        };
        level.AddComponent(new LevelNumberPlace { Tile = tile, Disc = disc, Number = numberLabel.GetComponent<RectTransform>()!, Label = numberLabel.GetComponent<Label>()! });
        var slot = Ui.Group("Slot" + name, Ui.At(at.X, at.Y, 124, 124),
            new GameObject("Plate") { Add = [Ui.Fill(), new Image { Color = Palette.PanelLight, CornerRadius = 18, RaycastTarget = false, Outline = Palette.Slate }] },
            level);
        return (slot, level);
    }

    /// <summary>
    /// The full-screen loading overlay "Loading" (inactive), in the look of every loading screen
    /// of the game: it blocks every click while shown.
    /// </summary>
    public static GameObject Loading()
    {
        var fill = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0.04f, 1), Pivot = Vector2.Zero, Size = Vector2.Zero };
        var text = LoadingLook.LoadingText();
        var go = new GameObject(nameof(Main_Menu_Controller.Loading))
        {
            Active = false,
            Add = [Ui.Fill(), LoadingLook.BackdropImage()],
            With =
            [
                .. LoadingLook.Heading(),
                LoadingLook.Tip("Tip: drag the car to look at it from every side"),
                text,
                new GameObject("Bar")
                {
                    Add = [Ui.At(0, -114, 640, 18, 0.5f, 1), new Image { Color = Palette.Slate, CornerRadius = 9, RaycastTarget = false }],
                    With = [new GameObject("Fill") { Add = [fill, new Image { Color = Palette.Accent, CornerRadius = 9, RaycastTarget = false }] }],
                },
            ],
        };
        go.AddComponent(new LoadingOverlay { Fill = fill, Text = text.GetComponent<Label>()! });
        return go;
    }
}
