namespace RampRush.Scenes.Vehicles;

/// <summary>The shape a vehicle's model is built in ("body" in Content/vehicles.json).</summary>
public enum BodyStyle
{
    /// <summary>Three boxes: bonnet, cabin, boot.</summary>
    Saloon,

    /// <summary>Short and tall, the cabin running almost to the tail.</summary>
    Hatch,

    /// <summary>An open tub in a roll cage on big exposed wheels.</summary>
    Buggy,

    /// <summary>Low, with a fastback sloping down to the tail.</summary>
    Coupe,

    /// <summary>Very low and wide, a wedge nose up to a cab set forward.</summary>
    Super,

    /// <summary>A tall pickup: cab up front, open bed behind, flared arches.</summary>
    Truck,
}
