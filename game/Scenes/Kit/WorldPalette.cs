using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Rendering;

namespace RampRush.Scenes.Kit;

/// <summary>Which trees a setting grows.</summary>
public enum TreeKind
{
    /// <summary>A trunk under a round crown.</summary>
    Round,

    /// <summary>Stacked cones on a short trunk.</summary>
    Pine,

    /// <summary>A pale thin trunk under a small crown.</summary>
    Birch,

    /// <summary>A pine with snow on its tiers.</summary>
    SnowPine,

    /// <summary>A cactus: a column with two arms.</summary>
    Cactus,
}

/// <summary>The colours and dressing of a Career setting.</summary>
public sealed record GroundLook(
    Color Ground,
    Color Verge,
    Color Hill,
    Color FarHill,
    Color Mountain,
    Color Peak,
    Color Rock,
    Color Trunk,
    Color[] Leaves,
    TreeKind[] Trees,
    Color Bush,
    Color Fence,
    int TreeCount,
    int BushCount,
    int RockCount,
    bool Terraces);

/// <summary>The light of a sky: its gradient, fog, sun (or moon) and what lights up the track.</summary>
public sealed record SkyLook(
    Color Top,
    Color Horizon,
    float FogDensity,
    Vector3 SunDirection,
    Color SunColor,
    float Ambient,
    Color Cloud,
    Color Sea,
    bool LitEdges);

/// <summary>
/// Every colour of the 3D worlds in one place: the track, the coins, the land of each Career
/// setting, the light of each sky and the menus' showrooms. The scene builders read it rather
/// than pick world colours of their own.
/// </summary>
public static class WorldPalette
{
    // The track: bright stunt colours over muted land.
    public static readonly Color Road = Color.Hex("#4B5563");
    public static readonly Color Bank = Color.Hex("#52525B");
    public static readonly Color Ramp = Color.Hex("#3B82F6");
    public static readonly Color Plank = Color.Hex("#C2410C");
    public static readonly Color Barrier = Color.Hex("#F97316");
    public static readonly Color Concrete = Color.Hex("#D6D3D1");
    public static readonly Color Hazard = Color.Hex("#DC2626");
    public static readonly Color Pit = Color.Hex("#3F3A2E");
    /// <summary>
    /// The same red as Hazard, kept as its own field so that either can be recoloured alone; a
    /// change meant for both has to be made twice.
    /// </summary>
    public static readonly Color Kerb = Color.Hex("#DC2626");
    public static readonly Color Pipe = Color.Hex("#0EA5E9");
    public static readonly Color Wall = Color.Hex("#8B5CF6");
    /// <summary>
    /// EdgeLight repeats this value, so boosts and lit track edges share one cyan only as long as
    /// both fields are edited together.
    /// </summary>
    public static readonly Color BoostCyan = Color.Hex("#22D3EE");
    public static readonly Color RingOrange = Color.Hex("#F59E0B");
    public static readonly Color Steel = Color.Hex("#94A3B8");

    // Kickers and their signs: amber like nothing else on the road, a road-sign yellow board.
    public static readonly Color Kicker = Color.Hex("#F59E0B");
    public static readonly Color SignBoard = Color.Hex("#FDE047");
    public static readonly Color SignInk = Color.Hex("#111827");

    // Fail boxes on the track: a black block under glowing magenta spikes, a look no safe piece has.
    public static readonly Color Deadly = Color.Hex("#18181B");
    public static readonly Color DeadlySpike = Color.Hex("#FF1493");

    /// <summary>The glowing strips along the track's edges under a dark sky.</summary>
    public static readonly Color EdgeLight = Color.Hex("#22D3EE");
    public static readonly Color EdgeLightWarm = Color.Hex("#FBBF24");

    // Coins: a darker milled rim round a bright face, a pale emblem standing proud of it.
    public static readonly Color CoinGold = Color.Hex("#FACC15");
    public static readonly Color CoinRim = Color.Hex("#CA8A04");
    public static readonly Color CoinEmblem = Color.Hex("#FEF3C7");
    public static readonly Color Sparkle = Color.Hex("#FFE27A");

    // The sky track's islands.
    public static readonly Color Sand = Color.Hex("#E8D8A8");
    /// <summary>
    /// The same three greens as the leaves in the default arm of Ground, written out again rather
    /// than shared. The array is a single shared instance, and readonly protects only the
    /// reference: code that writes to an element changes the colour for every later reader.
    /// </summary>
    public static readonly Color[] IslandGreens = [Color.Hex("#2F7D32"), Color.Hex("#3E8E41"), Color.Hex("#4C9A2A")];

    /// <summary>
    /// Trunk colour of the quarry, the desert and the default meadow; forest, autumn and snow spell
    /// out darker trunks of their own, so a change here does not reach them.
    /// </summary>
    private static readonly Color Bark = Color.Hex("#7C4A1E");
    /// <summary>
    /// Peak colour of the forest, autumn and default looks. The snow setting does not use it: its
    /// mountains get a slightly lighter white of their own.
    /// </summary>
    private static readonly Color Snow = Color.Hex("#F1F5F9");

    /// <summary>The pale bark of birches, whatever the setting.</summary>
    public static readonly Color BirchBark = Color.Hex("#E7E5E4");

    /// <summary>The things that stand about a level's land and its landmark.</summary>
    public static class Props
    {
        public static readonly Color Hay = Color.Hex("#D9B45A");
        public static readonly Color HayEnd = Color.Hex("#C29A3E");
        public static readonly Color Log = Color.Hex("#6B4423");
        public static readonly Color LogEnd = Color.Hex("#C8A26B");
        public static readonly Color MushroomCap = Color.Hex("#DC2626");
        public static readonly Color MushroomStalk = Color.Hex("#F5F5F4");
        public static readonly Color Crate = Color.Hex("#A16207");
        public static readonly Color BarrelBlue = Color.Hex("#2563EB");
        public static readonly Color BarrelRed = Color.Hex("#B91C1C");
        public static readonly Color Cone = Color.Hex("#F97316");
        public static readonly Color Tumbleweed = Color.Hex("#A98D5B");
        public static readonly Color Pumpkin = Color.Hex("#EA7A16");
        public static readonly Color Stem = Color.Hex("#3F6212");
        public static readonly Color Snow = Color.Hex("#F8FAFC");
        public static readonly Color Coal = Color.Hex("#1F2937");
        public static readonly Color Carrot = Color.Hex("#F97316");
        public static readonly Color[] Flowers = [Color.Hex("#F43F5E"), Color.Hex("#FACC15"), Color.Hex("#A855F7"), Color.Hex("#F8FAFC")];

        // landmarks
        public static readonly Color Stone = Color.Hex("#D6D3D1");
        public static readonly Color Timber = Color.Hex("#8B5A2B");
        public static readonly Color DarkTimber = Color.Hex("#5B3A1E");
        public static readonly Color Roof = Color.Hex("#7F1D1D");
        public static readonly Color Sail = Color.Hex("#F5F5F4");
        public static readonly Color BarnRed = Color.Hex("#B91C1C");
        public static readonly Color Trim = Color.Hex("#F8FAFC");
        public static readonly Color CraneYellow = Color.Hex("#FACC15");
        public static readonly Color Steel = Color.Hex("#64748B");
        public static readonly Color Tank = Color.Hex("#94A3B8");
        public static readonly Color Sandstone = Color.Hex("#C2703D");
        public static readonly Color Window = Color.Hex("#FDE68A");
        public static readonly Color[] Balloon = [Color.Hex("#EF4444"), Color.Hex("#FACC15"), Color.Hex("#3B82F6"), Color.Hex("#22C55E")];
        public static readonly Color LighthouseRed = Color.Hex("#DC2626");
        public static readonly Color Lamp = Color.Hex("#FEF08A");
        public static readonly Color Hull = Color.Hex("#1E3A5F");
        public static readonly Color WoodHull = Color.Hex("#7C4A1E");
        public static readonly Color Lava = Color.Hex("#F97316");
        public static readonly Color VolcanoRock = Color.Hex("#3F3A3A");
        public static readonly Color Turbine = Color.Hex("#F1F5F9");
        public static readonly Color SeaRock = Color.Hex("#6B6560");
        public static readonly Color[] Containers = [Color.Hex("#DC2626"), Color.Hex("#0EA5E9"), Color.Hex("#22C55E"), Color.Hex("#F59E0B"), Color.Hex("#7C3AED")];
        public static readonly Color Rig = Color.Hex("#F59E0B");
        public static readonly Color Palm = Color.Hex("#2F855A");
        public static readonly Color PalmTrunk = Color.Hex("#8B6B43");
    }

    /// <summary>The finish arch in a setting's dress: its posts, and the cap on each.</summary>
    public readonly record struct ArchLook(Color Posts, SurfaceKind Surface, Color Cap);

    /// <summary>The finish arch of a Career setting (null: the sky track's).</summary>
    public static ArchLook Arch(GroundSetting? s) => s switch
    {
        GroundSetting.Meadow => new(Color.Hex("#8B5A2B"), SurfaceKind.Flat, Color.Hex("#22C55E")),
        GroundSetting.Forest => new(Color.Hex("#5B3A1E"), SurfaceKind.Flat, Color.Hex("#1F5130")),
        GroundSetting.Quarry => new(Color.Hex("#FACC15"), SurfaceKind.Stripes, Color.Hex("#F97316")),
        GroundSetting.Desert => new(Color.Hex("#C2703D"), SurfaceKind.Flat, Color.Hex("#4D7C3A")),
        GroundSetting.Autumn => new(Color.Hex("#B45309"), SurfaceKind.Flat, Color.Hex("#EA7A16")),
        GroundSetting.Snow => new(Color.Hex("#BFDBFE"), SurfaceKind.Flat, Color.Hex("#F8FAFC")),
        _ => new(Color.Hex("#F8FAFC"), SurfaceKind.Stripes, Color.Hex("#0EA5E9")),
    };

    /// <summary>Each sky level's own sea: a tint over its sky's water, level by level.</summary>
    private static readonly Color[] SeaTints =
    [
        Color.Hex("#0EA5B7"), Color.Hex("#1E3A8A"), Color.Hex("#0F766E"), Color.Hex("#334155"),
        Color.Hex("#0284C7"), Color.Hex("#14532D"), Color.Hex("#155E75"), Color.Hex("#1E40AF"),
        Color.Hex("#0E7490"), Color.Hex("#3F4A5A"), Color.Hex("#172554"), Color.Hex("#7C2D12"),
    ];

    /// <summary>The sea of a level: its sky's water, tinted by the level so no two sky levels share one.</summary>
    public static Color Sea(SkyKind sky, LevelMode mode, int number)
    {
        var baseSea = Sky(sky, mode).Sea;
        if (mode != LevelMode.GT)
        {
            return baseSea;
        }
        var tint = SeaTints[((number - 1) % SeaTints.Length + SeaTints.Length) % SeaTints.Length];
        return Color.Lerp(baseSea, tint, 0.5f);
    }

    /// <summary>The shores of the sky track's islands, by kind: beach, land and the rock under it.</summary>
    public readonly record struct CoastLook(Color Beach, Color[] Land, Color Cliff, float CliffHeight, bool Palms, bool Snowy);

    public static readonly CoastLook[] Coasts =
    [
        new(Color.Hex("#E8D8A8"), [Color.Hex("#2F7D32"), Color.Hex("#3E8E41"), Color.Hex("#4C9A2A")], Color.Hex("#E8D8A8"), 2.4f, true, false),
        new(Color.Hex("#9CA3AF"), [Color.Hex("#3F6212"), Color.Hex("#4D7C0F")], Color.Hex("#6B7280"), 9f, false, false),
        new(Color.Hex("#F1F5F9"), [Color.Hex("#65A30D"), Color.Hex("#4D7C0F")], Color.Hex("#E7E5E4"), 12f, false, false),
        new(Color.Hex("#292524"), [Color.Hex("#44403C"), Color.Hex("#57534E")], Color.Hex("#1C1917"), 3f, false, false),
        new(Color.Hex("#FDF4D7"), [Color.Hex("#16A34A"), Color.Hex("#22C55E")], Color.Hex("#99F6E4"), 0.8f, true, false),
        new(Color.Hex("#E2E8F0"), [Color.Hex("#F8FAFC"), Color.Hex("#E2E8F0")], Color.Hex("#94A3B8"), 4f, false, true),
    ];

    /// <summary>The coast of a sky level: each kind comes round every six levels, under another sky and sea.</summary>
    public static CoastLook Coast(int number) => Coasts[((number - 1) % Coasts.Length + Coasts.Length) % Coasts.Length];

    /// <summary>The menu garage: a dark workshop round the turntable.</summary>
    public static class Garage
    {
        public static readonly Color Floor = Color.Hex("#2B3240");
        /// <summary>
        /// Wall, Steel and Kerb reuse names of the outer class with other values. Inside this class
        /// the bare name means the garage's colour, while WorldPalette.Wall is still the violet of
        /// the track, so qualify the name when moving code between the two.
        /// </summary>
        public static readonly Color Wall = Color.Hex("#3A4354");
        public static readonly Color WallDark = Color.Hex("#272D38");
        public static readonly Color Steel = Color.Hex("#9AA4B2");
        public static readonly Color Tyre = Color.Hex("#1B1E24");
        public static readonly Color Kerb = Color.Hex("#F97316");
        public static readonly Color RampBlue = Color.Hex("#2563EB");
        public static readonly Color Grass = Color.Hex("#7FB069");
        public static readonly Color Asphalt = Color.Hex("#3F4550");
        /// <summary>
        /// The garage has a fixed sky of its own as this pair of colours; it does not go through
        /// Sky, so edits to the level skies leave it unchanged.
        /// </summary>
        public static readonly Color SkyTop = Color.Rgb(74, 128, 214);
        public static readonly Color SkyHorizon = Color.Rgb(255, 214, 170);
        public static readonly Color TurntableBase = Color.Hex("#111827");
        public static readonly Color TurntableTop = Color.Hex("#4B5563");
        public static readonly Color Lamp = Color.Hex("#FFF7E0");
        public static readonly Color Podium = Color.Hex("#1F2937");
        public static readonly Color Hill = Color.Hex("#6C9A5B");
    }

    /// <summary>The classic menu's showroom deck and its little track.</summary>
    public static class Showroom
    {
        /// <summary>
        /// Asphalt, RampBlue, Kerb and Tyre hold the same values as in Garage, but as separate
        /// copies, while Steel, Lamp, Grass and the sky colours differ. Recolouring one menu scene
        /// therefore never alters the other.
        /// </summary>
        public static readonly Color Asphalt = Color.Hex("#3F4550");
        public static readonly Color Concrete = Color.Hex("#9CA3AF");
        public static readonly Color DeckColor = Color.Hex("#1F2937");
        public static readonly Color RampBlue = Color.Hex("#2563EB");
        public static readonly Color Kerb = Color.Hex("#F97316");
        public static readonly Color Steel = Color.Hex("#64748B");
        public static readonly Color Lamp = Color.Hex("#FEF3C7");
        public static readonly Color Grass = Color.Hex("#6E9F5A");
        public static readonly Color SkyTop = Color.Rgb(58, 96, 180);
        public static readonly Color SkyHorizon = Color.Rgb(255, 196, 150);
        public static readonly Color Sun = Color.Rgb(255, 232, 205);
        public static readonly Color Tyre = Color.Hex("#1B1E24");

        /// <summary>The shipping containers by the track, and the one stacked on them.</summary>
        public static readonly Color[] Containers = [Color.Hex("#DC2626"), Color.Hex("#0EA5E9"), Color.Hex("#22C55E"), Color.Hex("#F59E0B")];
        /// <summary>
        /// A violet that is not among the four Containers colours, so the stacked box differs from
        /// whichever one it rests on.
        /// </summary>
        public static readonly Color StackedContainer = Color.Hex("#7C3AED");
    }

    /// <summary>
    /// Builds the look with fresh arrays on each call, so a caller may keep or alter its own, but
    /// two looks of the same setting do not compare equal, because records compare arrays by
    /// reference. Repeated entries in Trees act as weights under an even random pick: the forest's
    /// three Pine and one Round would give about three pines in four. A new GroundSetting value
    /// compiles without an arm here and shows up as meadow, and the level loader accepts its name
    /// at once, so add the arm together with the value.
    /// </summary>
    public static GroundLook Ground(GroundSetting s) => s switch
    {
        GroundSetting.Forest => new(
            Ground: Color.Hex("#5E8C4A"), Verge: Color.Hex("#8B7355"), Hill: Color.Hex("#4F7F45"), FarHill: Color.Hex("#5F7F66"),
            Mountain: Color.Hex("#6B7A86"), Peak: Snow, Rock: Color.Hex("#7C8288"), Trunk: Color.Hex("#5B3A1E"),
            Leaves: [Color.Hex("#1F5130"), Color.Hex("#2E6B3F"), Color.Hex("#3F7D3A")], Trees: [TreeKind.Pine, TreeKind.Pine, TreeKind.Pine, TreeKind.Round],
            Bush: Color.Hex("#3B6E35"), Fence: Color.Hex("#8B5A2B"), TreeCount: 150, BushCount: 40, RockCount: 18, Terraces: false),
        GroundSetting.Quarry => new(
            Ground: Color.Hex("#B5A48A"), Verge: Color.Hex("#8F8270"), Hill: Color.Hex("#A38C70"), FarHill: Color.Hex("#9C8F80"),
            Mountain: Color.Hex("#8C7F72"), Peak: Color.Hex("#B8AC9C"), Rock: Color.Hex("#8A7E70"), Trunk: Bark,
            Leaves: [Color.Hex("#6B7F3A"), Color.Hex("#7A8B45")], Trees: [TreeKind.Round, TreeKind.Birch],
            Bush: Color.Hex("#7D8A4A"), Fence: Color.Hex("#F59E0B"), TreeCount: 14, BushCount: 30, RockCount: 70, Terraces: true),
        GroundSetting.Desert => new(
            Ground: Color.Hex("#E2C48D"), Verge: Color.Hex("#C9A66E"), Hill: Color.Hex("#E6C58C"), FarHill: Color.Hex("#D9A877"),
            Mountain: Color.Hex("#C0704A"), Peak: Color.Hex("#D08A5E"), Rock: Color.Hex("#B9825A"), Trunk: Bark,
            Leaves: [Color.Hex("#4D7C3A"), Color.Hex("#5E8B45")], Trees: [TreeKind.Cactus],
            Bush: Color.Hex("#A3A35A"), Fence: Color.Hex("#9A6B3F"), TreeCount: 45, BushCount: 30, RockCount: 40, Terraces: false),
        GroundSetting.Autumn => new(
            Ground: Color.Hex("#9AA25A"), Verge: Color.Hex("#9C7A4E"), Hill: Color.Hex("#8C954E"), FarHill: Color.Hex("#8E8A6A"),
            Mountain: Color.Hex("#7D7A86"), Peak: Snow, Rock: Color.Hex("#8F8A80"), Trunk: Color.Hex("#5B3A1E"),
            Leaves: [Color.Hex("#E07B24"), Color.Hex("#C2410C"), Color.Hex("#EAB308"), Color.Hex("#B45309")], Trees: [TreeKind.Round, TreeKind.Round, TreeKind.Birch],
            Bush: Color.Hex("#B4532A"), Fence: Color.Hex("#F5F5F4"), TreeCount: 90, BushCount: 45, RockCount: 16, Terraces: false),
        GroundSetting.Snow => new(
            Ground: Color.Hex("#E8EEF5"), Verge: Color.Hex("#B8C4D2"), Hill: Color.Hex("#DDE5EE"), FarHill: Color.Hex("#C9D3E0"),
            Mountain: Color.Hex("#8A9AB0"), Peak: Color.Hex("#F8FAFC"), Rock: Color.Hex("#64748B"), Trunk: Color.Hex("#4A3728"),
            Leaves: [Color.Hex("#1F4D36"), Color.Hex("#2A5C42")], Trees: [TreeKind.SnowPine],
            Bush: Color.Hex("#C7D2DE"), Fence: Color.Hex("#B91C1C"), TreeCount: 90, BushCount: 25, RockCount: 22, Terraces: false),
        _ => new(
            Ground: Color.Hex("#7FB069"), Verge: Color.Hex("#C4AD7C"), Hill: Color.Hex("#6FA55A"), FarHill: Color.Hex("#7D9F86"),
            Mountain: Color.Hex("#8A97A8"), Peak: Snow, Rock: Color.Hex("#9CA3AF"), Trunk: Bark,
            Leaves: [Color.Hex("#2F7D32"), Color.Hex("#3E8E41"), Color.Hex("#4C9A2A")], Trees: [TreeKind.Round, TreeKind.Round, TreeKind.Pine],
            Bush: Color.Hex("#4C8A32"), Fence: Color.Hex("#F5F5F4"), TreeCount: 70, BushCount: 40, RockCount: 14, Terraces: false),
    };

    /// <summary>The light of a sky; the sky track hangs over the sea in a thicker haze than the land.</summary>
    public static SkyLook Sky(SkyKind k, LevelMode mode)
    {
        // Doubles the fog density for GT levels in every named sky: Storm has 0.0055 in Career and
        // 0.011 in GT. The default arm does not use it, as it spells out one density for each
        // mode, 0.0045 and 0.0022.
        float haze = mode == LevelMode.GT ? 2f : 1f;
        // The arguments are positional, in the order of SkyLook: top, horizon, fog density, sun
        // direction, sun colour, ambient, cloud, sea, lit edges. Several neighbours share the type
        // Color, so swapping two of them still compiles and only shows on screen. Lit edges are on
        // for Dusk and Night alone. Mode changes just the fog of the named skies, but in the
        // default arm it also picks other sky colours, sun and ambient; cloud and sea stay the
        // same.
        return k switch
        {
            SkyKind.Morning => new(Color.Rgb(96, 150, 214), Color.Rgb(250, 222, 190), 0.0024f * haze, Dir(-0.85f, -0.5f, 0.35f), Color.Rgb(255, 226, 186), 0.48f,
                Color.Rgb(255, 240, 228), Color.Hex("#2B76B9"), false),
            SkyKind.Sunset => new(Color.Rgb(72, 84, 160), Color.Rgb(255, 164, 96), 0.0026f * haze, Dir(0.25f, -0.35f, -1f), Color.Rgb(255, 176, 112), 0.5f,
                Color.Rgb(255, 190, 160), Color.Hex("#3A5A8C"), false),
            SkyKind.Dusk => new(Color.Rgb(38, 42, 96), Color.Rgb(206, 122, 140), 0.003f * haze, Dir(-0.5f, -0.22f, -1f), Color.Rgb(236, 150, 170), 0.42f,
                Color.Rgb(170, 120, 150), Color.Hex("#283A6B"), true),
            SkyKind.Storm => new(Color.Rgb(66, 74, 86), Color.Rgb(146, 154, 162), 0.0055f * haze, Dir(0.2f, -1f, 0.3f), Color.Rgb(186, 192, 204), 0.64f,
                Color.Rgb(96, 104, 116), Color.Hex("#3C5566"), false),
            SkyKind.Night => new(Color.Rgb(8, 12, 32), Color.Rgb(28, 42, 82), 0.0035f * haze, Dir(0.3f, -1f, 0.5f), Color.Rgb(120, 140, 200), 0.34f,
                Color.Rgb(44, 54, 84), Color.Hex("#0B2447"), true),
            SkyKind.Overcast => new(Color.Rgb(140, 152, 168), Color.Rgb(206, 212, 218), 0.003f * haze, Dir(-0.3f, -1f, 0.4f), Color.Rgb(232, 232, 232), 0.6f,
                Color.Rgb(226, 230, 236), Color.Hex("#3F6E96"), false),
            _ => mode == LevelMode.GT
                ? new(Color.Rgb(60, 110, 200), Color.Rgb(214, 228, 240), 0.0045f, Dir(0.35f, -0.8f, 0.5f), Color.Rgb(255, 236, 210), 0.5f,
                    Color.Hex("#F8FAFC"), Color.Hex("#1D6FB8"), false)
                : new(Color.Rgb(78, 145, 230), Color.Rgb(206, 230, 248), 0.0022f, Dir(-0.45f, -1f, 0.35f), Color.Rgb(255, 244, 225), 0.45f,
                    Color.Hex("#F8FAFC"), Color.Hex("#1D6FB8"), false),
        };
    }

    /// <summary>
    /// Scales the vector to length 1, so only the ratio of the three numbers matters and they can
    /// be written loosely. Every y passed in is negative, so the vectors point downwards: Dusk's
    /// (-0.5, -0.22, -1) has length about 1.14 and y becomes about -0.19, a slope of some 11
    /// degrees, while Overcast's comes out near 63 degrees. The vector must not be all zeros, which
    /// has no direction and would give NaN.
    /// </summary>
    private static Vector3 Dir(float x, float y, float z) => Vector3.Normalize(new Vector3(x, y, z));
}
