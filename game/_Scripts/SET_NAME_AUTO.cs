using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>Writes its object's name into a label of the object once, at start; the tag says which label.</summary>
public sealed class SET_NAME_AUTO : Behaviour
{
    public Button? btn;
    public Image? img;
    public Label? txt;

    protected override void OnStart()
    {
        var go = GameObject;
        if (go.Tag == "MyText")
        {
            txt = go.GetComponent<Label>();
            if (txt != null)
            {
                txt.Text = go.Name;
            }
        }
        if (go.Tag == "MyButton")
        {
            btn = go.GetComponent<Button>();
            NameFirstLabel(btn?.GameObject ?? go);
        }
        if (go.Tag == "MyHead")
        {
            img = go.GetComponent<Image>();
            NameFirstLabel(img?.GameObject ?? go);
        }
    }

    // The object itself first, then its descendants depth first; inactive objects are skipped.
    private void NameFirstLabel(GameObject root)
    {
        if (root.GetComponentInChildren<Label>() is { } label)
        {
            label.Text = GameObject.Name;
        }
    }
}
