using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.DailyRewards;
using RampRush.Platform.UI;

namespace RampRush.Scenes.Menu;

/// <summary>Turns its object slowly about the vertical axis: the garage's turntable.</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 18f;

    protected override void OnUpdate()
    {
        var t = Transform;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Engine.Time.DeltaTime * Speed * MathF.PI / 180f) * t.LocalRotation;
    }
}

/// <summary>
/// Shows, of its children (one model per vehicle, in index order), the player's current vehicle:
/// the stored one when it is owned (the garage stores every vehicle it shows, bought or not),
/// else the first. Read from the store each frame, so a choice or a purchase made in the garage
/// is on the podium at once.
/// </summary>
public sealed class CurrentVehicleShowcase : Behaviour
{
    private const string OwnedKeyPrefix = "CurrentPurchaseVehical";

    private string[] _ownedKeys = [];
    private int _shown = -1;

    protected override void OnUpdate() => Show();

    protected override void OnEnable() => Show();

    private void Show()
    {
        int count = GameObject.ChildCount;
        if (count == 0)
        {
            return;
        }
        if (_ownedKeys.Length != count)
        {
            _ownedKeys = [.. Enumerable.Range(0, count).Select(i => OwnedKeyPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        }
        int v = Math.Clamp(PlayerPrefData.CurrentVehical, 0, count - 1);
        if (Engine.Prefs.GetInt(_ownedKeys[v], 0) == 0)
        {
            v = 0;
        }
        if (v == _shown)
        {
            return;
        }
        _shown = v;
        for (int i = 0; i < count; i++)
        {
            GameObject.GetChild(i).SetActive(i == v);
        }
    }
}

/// <summary>Lays its children out in rows of equal cells (the level grid), in child order.</summary>
public sealed class TileGrid : Behaviour
{
    public int Columns { get; set; } = 6;
    public Vector2 Cell { get; set; } = new(150, 150);

    protected override void OnLateUpdate()
    {
        var children = GameObject.Children;
        int rows = (children.Count + Columns - 1) / Math.Max(1, Columns);
        float width = Columns * Cell.X;
        float height = rows * Cell.Y;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }
            int col = i % Columns;
            int row = i / Columns;
            rt.Anchor = new Vector2(0.5f, 0.5f);
            rt.Offset = new Vector2(-width / 2 + (col + 0.5f) * Cell.X, -height / 2 + (row + 0.5f) * Cell.Y);
        }
    }
}

/// <summary>Shows the name of the vehicle on show in the garage.</summary>
public sealed class GarageNamePlate : Behaviour
{
    public required VehicalSelection Garage { get; init; }
    public required Label Name { get; init; }
    public string[] Names { get; set; } = [];
    private int _shown = -1;

    protected override void OnUpdate()
    {
        int i = Garage.CurrentVehicalIndex;
        if (i != _shown && (uint)i < (uint)Names.Length)
        {
            _shown = i;
            Name.Text = Names[i];
        }
    }
}

/// <summary>Writes the price of the vehicle on show into the purchase question each time the panel opens.</summary>
public sealed class PurchaseQuestion : Behaviour
{
    public required VehicalSelection Garage { get; init; }
    public required Label Text { get; init; }
    public string[] Names { get; set; } = [];

    protected override void OnEnable()
    {
        int i = Garage.CurrentVehicalIndex;
        if ((uint)i >= (uint)Garage.VehicalPrices.Length)
        {
            return;
        }
        string name = (uint)i < (uint)Names.Length ? Names[i] : "this vehicle";
        int price = Garage.VehicalPrices[i];
        Text.Text = price == 0 ? $"Take the {name} for free?" : $"Buy the {name} for {price.ToString(System.Globalization.CultureInfo.InvariantCulture)} coins?";
    }
}

/// <summary>Lights the daily-reward button's badge while a prize waits.</summary>
public sealed class DailyRewardBadge : Behaviour
{
    public required GameObject Badge { get; init; }

    private DailyRewardsManager? _manager;

    protected override void OnEnable()
    {
        _manager = DailyRewardsManager.Instance;
        if (_manager != null)
        {
            _manager.OnStateChanged += Refresh;
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_manager != null)
        {
            _manager.OnStateChanged -= Refresh;
        }
    }

    private void Refresh() => Badge.SetActive(_manager?.CanClaim ?? false);
}
