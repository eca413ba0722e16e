namespace RampRush;

/// <summary>Where the garage's speed, handling and brake bars glide to for one vehicle.</summary>
public sealed class VehicalSpecificationValues
{
    public float Speed;
    public float Handling;
    public float Brake;
}
