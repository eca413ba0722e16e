namespace RampRush.Levels;

/// <summary>The land a Career level is set in ("setting" in a level file).</summary>
public enum GroundSetting
{
    Meadow,
    Forest,
    Quarry,
    Desert,
    Autumn,
    Snow,
}

/// <summary>The sky and time of day a level is played under ("sky" in a level file).</summary>
public enum SkyKind
{
    Day,
    Morning,
    Sunset,
    Dusk,
    Storm,
    Night,
    Overcast,
}
