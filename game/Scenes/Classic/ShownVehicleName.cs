using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush.Scenes.Classic;

/// <summary>Writes the name of the vehicle on show (the active child of the garage object) on a label.</summary>
public sealed class ShownVehicleName : Behaviour
{
    public required GameObject Vehicles { get; init; }
    public required Label Label { get; init; }

    /// <summary>Display names by vehicle index; the child's object name when missing.</summary>
    public string[] Names { get; set; } = [];

    protected override void OnUpdate()
    {
        for (int k = 0; k < Vehicles.ChildCount; k++)
        {
            if (Vehicles.GetChild(k).ActiveSelf)
            {
                Label.Text = k < Names.Length ? Names[k] : Vehicles.GetChild(k).Name;
                return;
            }
        }
    }
}
