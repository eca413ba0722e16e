/*
 * Lists a label's text alignments; zero is Left, Label's default Center.
 */
namespace RampRush.Platform.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
