namespace RampRush;

/// <summary>Where the three specification bars of the garage glide to for one vehicle.</summary>
public sealed class VehicalSpecificationValues
{
    public float Speed;
    public float Handling;
    public float Brake;
}
