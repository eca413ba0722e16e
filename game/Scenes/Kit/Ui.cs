using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush.Scenes.Kit;

/// <summary>The one palette of the game's screens.</summary>
public static class Palette
{
    public static readonly Color Panel = Color.Hex("#111827").WithAlpha(0.94f);
    public static readonly Color PanelLight = Color.Hex("#1F2937");
    public static readonly Color Slate = Color.Hex("#374151");
    public static readonly Color Accent = Color.Hex("#F59E0B");
    public static readonly Color Go = Color.Hex("#22C55E");
    public static readonly Color Danger = Color.Hex("#EF4444");
    public static readonly Color Info = Color.Hex("#3B82F6");
    public static readonly Color Video = Color.Hex("#A855F7");
    public static readonly Color Gold = Color.Hex("#FACC15");
    public static readonly Color Text = Color.White;
    public static readonly Color TextDim = Color.Hex("#CBD5E1");
    public static readonly Color Dim = Color.Black.WithAlpha(0.55f);
}

/// <summary>
/// Small builders for the repeated shapes of our screens, so scene trees stay short and every
/// screen shares one look. Each returns a detached object to place in a scene tree.
/// </summary>
public static class Ui
{
    /// <summary>A rectangle placed relative to an anchor point of the parent (default: its centre).</summary>
    public static RectTransform At(float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f) => new()
    {
        Anchor = new Vector2(ax, ay),
        Pivot = new Vector2(ax, ay),
        Offset = new Vector2(x, y),
        Size = new Vector2(w, h),
    };

    /// <summary>Stretches over the parent with a margin.</summary>
    public static RectTransform Fill(float margin = 0) => RectTransform.Fill(margin);

    public static GameObject Canvas(string name, int sortOrder, params GameObject[] children) =>
        new(name) { Add = [new Canvas { SortOrder = sortOrder }, Fill()], With = children };

    /// <summary>An invisible container.</summary>
    public static GameObject Group(string name, RectTransform rect, params GameObject[] children) =>
        new(name) { Add = [rect], With = children };

    /// <summary>A rounded panel with a soft shadow.</summary>
    public static GameObject Panel(string name, RectTransform rect, Color? color = null, params GameObject[] children) =>
        new(name)
        {
            Add = [rect, new Image { Color = color ?? Palette.Panel, CornerRadius = 18, Shadow = true }],
            With = children,
        };

    /// <summary>A full-screen dimmer that blocks clicks to everything below.</summary>
    public static GameObject Blocker(string name, Color? color = null, params GameObject[] children) =>
        new(name) { Add = [Fill(), new Image { Color = color ?? Palette.Dim }], With = children };

    public static GameObject Label(string name, string text, RectTransform rect, float size = 28, bool bold = false, TextAlign align = TextAlign.Center, Color? color = null) =>
        new(name) { Add = [rect, new Label { Text = text, FontSize = size, Bold = bold, Align = align, Color = color ?? Palette.Text, Shadow = true }] };

    public static GameObject Image(string name, string sprite, RectTransform rect, Color? color = null, bool raycast = false) =>
        new(name) { Add = [rect, new Image { Sprite = sprite, Color = color ?? Color.White, RaycastTarget = raycast }] };

    /// <summary>A rounded button with a text (and an optional icon at its left).</summary>
    public static GameObject Button(string name, string text, RectTransform rect, Color? color = null, string icon = "", float fontSize = 28)
    {
        var go = new GameObject(name)
        {
            Add = [rect, new Image { Color = color ?? Palette.Accent, CornerRadius = 14, Shadow = true }, new Button()],
        };
        float h = rect.Size.Y;
        if (icon.Length > 0)
        {
            go.SetParentOf(Image("Icon", icon, At(h * 0.55f, 0, h * 0.55f, h * 0.55f, 0, 0.5f)));
            go.SetParentOf(Label("Text", text, new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Offset = new Vector2(h * 0.45f, 0), Size = new Vector2(-h * 0.9f, 0) }, fontSize, bold: true));
        }
        else
        {
            go.SetParentOf(Label("Text", text, Fill(), fontSize, bold: true));
        }
        return go;
    }

    /// <summary>A round (or square) button showing only an icon.</summary>
    public static GameObject IconButton(string name, string icon, RectTransform rect, Color? color = null, bool round = true)
    {
        float d = MathF.Min(rect.Size.X, rect.Size.Y);
        return new GameObject(name)
        {
            Add = [rect, new Image { Color = color ?? Palette.PanelLight, CornerRadius = round ? d / 2 : 12, Shadow = true }, new Button()],
            With = [Image("Icon", icon, Fill(d * 0.2f))],
        };
    }

    /// <summary>A horizontal slider with a track, a fill and a round handle.</summary>
    public static GameObject Slider(string name, RectTransform rect, Color? fill = null, bool interactable = true, float value = 0)
    {
        var fillRt = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), Pivot = Vector2.Zero, Size = Vector2.Zero };
        var handleRt = new RectTransform { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), Size = new Vector2(rect.Size.Y * 1.6f, rect.Size.Y * 1.6f) };
        var slider = new Slider { Fill = fillRt, Handle = interactable ? handleRt : null, Interactable = interactable };
        slider.SetValueWithoutNotify(value);
        var go = new GameObject(name)
        {
            Add = [rect, new Image { Color = Palette.Slate, CornerRadius = rect.Size.Y / 2 }, slider],
            With =
            [
                new GameObject("Fill") { Add = [fillRt, new Image { Color = fill ?? Palette.Accent, CornerRadius = rect.Size.Y / 2, RaycastTarget = false }] },
            ],
        };
        if (interactable)
        {
            go.SetParentOf(new GameObject("Handle") { Add = [handleRt, new Image { Sprite = "circle", Color = Color.White, RaycastTarget = false }] });
        }
        return go;
    }

    /// <summary>Adds a child in a builder chain.</summary>
    public static GameObject SetParentOf(this GameObject parent, GameObject child)
    {
        child.SetParent(parent);
        return parent;
    }
}
