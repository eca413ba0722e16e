using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush.Scenes.Classic;

/// <summary>
/// Keeps a level tile's number off its padlock: in the middle of an open tile, on a dark disc in
/// the tile's top-right corner (beside the shackle, away from the keyhole) once the tile's image
/// is the lock.
/// </summary>
public sealed class LevelNumberPlace : Behaviour
{
    public required Image Tile { get; init; }
    public required GameObject Disc { get; init; }
    public required RectTransform Number { get; init; }
    public required Label Label { get; init; }
    public string LockSprite { get; set; } = "lock";

    private bool? _locked;

    protected override void OnLateUpdate()
    {
        bool locked = Tile.Sprite == LockSprite;
        if (locked == _locked)
        {
            return;
        }
        _locked = locked;
        Disc.SetActive(locked);
        if (locked)
        {
            Number.Anchor = new Vector2(1, 0);
            Number.Pivot = new Vector2(1, 0);
            Number.Offset = new Vector2(-12, 12);
            Number.Size = new Vector2(48, 48);
            Label.FontSize = 26;
        }
        else
        {
            Number.Anchor = new Vector2(0.5f, 0.5f);
            Number.Pivot = new Vector2(0.5f, 0.5f);
            Number.Offset = new Vector2(0, 14);
            Number.Size = new Vector2(100, 56);
            Label.FontSize = 44;
        }
    }
}
