namespace RampRush.Platform;

/// <summary>Identifies a running sequence so that it can be stopped.</summary>
public readonly record struct RoutineHandle(int Id)
{
    public static readonly RoutineHandle None = new(0);
}
