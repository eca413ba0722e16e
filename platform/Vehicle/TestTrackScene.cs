/*
 * Lays out a straight driving course along +Z and keeps score on it. Create wraps Build in a scene
 * definition; Build places the solid pieces, the triggers, the car, the camera and the canvas.
 * When the car enters a trigger, TrackRules on the car reads the tag of the object it met and
 * updates its counters, which TrackHud copies into the labels. The ramps and the centre line
 * describe the same course separately, so moving a ramp means changing the matching points as
 * well.
 */
using System.Numerics;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;

namespace RampRush.Platform.Vehicle;

/// <summary>Turns its object steadily (coins, props); scaled time, so it stops with the game.</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 DegreesPerSecond { get; set; } = new(0, 120, 0);

    protected internal override void OnUpdate()
    {
        var d = DegreesPerSecond * Engine.Time.DeltaTime;
        // Concatenate applies its first argument first, so the step turns the object about its own
        // axes, not its parent's. At the default 120 degrees per second a frame of 1/60 s adds 2
        // degrees.
        Transform.LocalRotation = Quaternion.Concatenate(Platform.Transform.FromEuler(d), Transform.LocalRotation);
    }
}

/// <summary>
/// The test track's rules, on the car: coins ("Coin" tag) vanish and count, a fail volume
/// ("Fail") puts the car back at the start, the finish ("Finish") counts.
/// </summary>
public sealed class TrackRules : Behaviour
{
    public Vector3 RespawnPosition { get; set; } = new(0, VehicleSpec.RideHeight, 0);

    public int Coins { get; private set; }

    public int Fails { get; private set; }

    public int Finishes { get; private set; }

    protected internal override void OnTriggerEnter(Collider other)
    {
        switch (other.GameObject.Tag)
        {
            case "Coin":
                Coins++;
                // Switched off, the coin cannot be counted twice. A fall does not switch it on
                // again, so coins already taken stay taken and counted.
                other.GameObject.SetActive(false);
                break;
            case "Fail":
                Fails++;
                if (GameObject.GetComponent<Rigidbody>() is { } rb)
                {
                    // Both velocities are cleared along with the move, or the car would arrive at
                    // the start still falling and tumbling.
                    rb.Velocity = Vector3.Zero;
                    rb.AngularVelocity = Vector3.Zero;
                }
                Transform.SetPositionAndRotation(RespawnPosition, Quaternion.Identity);
                break;
            case "Finish":
                Finishes++;
                break;
        }
    }
}

/// <summary>Speed and coin read-out of the test track.</summary>
public sealed class TrackHud : Behaviour
{
    public CarController? Car { get; set; }

    public TrackRules? Rules { get; set; }

    public Label? Speed { get; set; }

    public Label? Coins { get; set; }

    protected internal override void OnUpdate()
    {
        // The text is left as it is while either reference is missing. The cast cuts off decimals,
        // so 59.9 shows as 59.
        if (Car != null && Speed != null)
        {
            Speed.Text = $"{(int)Car.CurrentSpeed} km/h";
        }
        if (Rules != null && Coins != null)
        {
            Coins.Text = $"Coins {Rules.Coins}   Falls {Rules.Fails}" + (Rules.Finishes > 0 ? "   FINISH!" : "");
        }
    }
}

/// <summary>
/// A driving test ground built from engine parts only: flat road, a kicker ramp, a gap jump over
/// a pit with a fail volume, a narrow raised plank, a row of coins, a second kicker and a finish,
/// with the chase camera, on-screen controls and one car.
/// </summary>
public static class TestTrackScene
{
    /// <summary>
    /// The pit lies between these two values and is 12 m long. Ground, road, fail volume and both
    /// jump ramps are computed from them, but the centre line's 146.25, the foot of the take-off
    /// ramp, is a plain number and has to be changed by hand.
    /// </summary>
    public const float GapStart = 153.75f;
    public const float GapEnd = 165.75f;
    public const float FinishZ = 330f;
    public const int CoinCount = 6;

    /// <summary>The player drives.</summary>
    public static SceneDefinition Definition { get; } = Create(false);

    /// <summary>The autopilot drives the centre line.</summary>
    public static SceneDefinition AutopilotDefinition { get; } = Create(true);

    /// <summary>The track's centre line: the car's origin over the road and the speed to pass each point at.</summary>
    public static IReadOnlyList<AutopilotPoint> CentreLine { get; } =
    [
        new(new Vector3(0, 0.6f, 0), 12),
        new(new Vector3(0, 0.6f, 30), 18),
        new(new Vector3(0, 0.6f, 85), 18),
        new(new Vector3(0, 2.1f, 95.6f), 18, Air: true),
        new(new Vector3(0, 0.6f, 125), 20),
        new(new Vector3(0, 0.6f, 146.25f), 20),
        new(new Vector3(0, 2.6f, GapStart), 20, Air: true),
        new(new Vector3(0, 0.6f, 185), 14),
        new(new Vector3(0, 0.6f, 212), 11),
        new(new Vector3(0, 1.6f, 220), 11),
        new(new Vector3(0, 1.6f, 250), 11),
        new(new Vector3(0, 0.6f, 256), 15),
        new(new Vector3(0, 0.6f, 295), 16),
        new(new Vector3(0, 1.85f, 302.4f), 16, Air: true),
        new(new Vector3(0, 0.6f, 325), 14),
        new(new Vector3(0, 0.6f, 350), 0),
    ];

    /// <summary>
    /// Build reads CentreLine and the colours, which are initialised after Definition and
    /// AutopilotDefinition. The lambda postpones that reading, and must not run before the class
    /// has finished initialising.
    /// </summary>
    public static SceneDefinition Create(bool autopilot) => new(autopilot ? "TestTrackAutopilot" : "TestTrack", scene => Build(scene, autopilot));

    private static readonly Color Grass = Color.Hex("#4ADE80");
    private static readonly Color Asphalt = Color.Hex("#374151");
    private static readonly Color RampColor = Color.Hex("#F97316");
    private static readonly Color PlankColor = Color.Hex("#A16207");
    private static readonly Color Gold = Color.Hex("#FACC15");

    public static void Build(Scene scene, bool autopilot)
    {
        scene.AddRoot(new GameObject("Environment") { Add = [new SceneEnvironment { ShadowFloor = 0 }] });

        // Ground and road, with a pit across the gap jump.
        scene.AddRoot(Slab("GroundA", new Vector3(0, -0.55f, (GapStart - 60) / 2), new Vector3(200, 1, GapStart + 60), Grass, SurfaceKind.Grass));
        // Runs from the pit's far edge to z 500: centre 332.875, length 334.25. The ground's top
        // is at -0.05, just under the road's 0, so the two surfaces do not coincide.
        scene.AddRoot(Slab("GroundB", new Vector3(0, -0.55f, (GapEnd + 500) / 2), new Vector3(200, 1, 500 - GapEnd), Grass, SurfaceKind.Grass));
        scene.AddRoot(Slab("RoadA", new Vector3(0, -0.25f, (GapStart - 20) / 2), new Vector3(10, 0.5f, GapStart + 20), Asphalt, SurfaceKind.Asphalt));
        scene.AddRoot(Slab("RoadB", new Vector3(0, -0.25f, (GapEnd + 380) / 2), new Vector3(10, 0.5f, 380 - GapEnd), Asphalt, SurfaceKind.Asphalt));
        scene.AddRoot(Slab("PitFloor", new Vector3(0, -8.5f, (GapStart + GapEnd) / 2), new Vector3(200, 1, GapEnd - GapStart), Color.Hex("#78350F"), SurfaceKind.Flat));
        // Fills the pit from its floor at -8 up to -2, so a car that drops in meets it while one
        // crossing at road height passes above.
        scene.AddRoot(new GameObject("PitFail")
        {
            Tag = "Fail",
            Position = new Vector3(0, -5f, (GapStart + GapEnd) / 2),
            Add = [new BoxCollider { IsTrigger = true, Size = new Vector3(200, 6, GapEnd - GapStart) }],
        });

        // A kicker, the gap jump (take-off and landing ramps), the plank and a second kicker.
        scene.AddRoot(Ramp("Kicker1", new Vector3(0, 0.75f, 92.8f), new Vector3(8, 1.5f, 5.6f), 0));
        // Its high end is at GapStart: 7.5 m long and centred 3.75 m before the edge, it spans
        // 146.25 to 153.75. The lip is 2 m up, and the centre line has 2.6 there, the lip plus the
        // ride height of 0.6.
        scene.AddRoot(Ramp("TakeOff", new Vector3(0, 1f, GapStart - 3.75f), new Vector3(8, 2, 7.5f), 0));
        // Turned by 180 so the high end faces the pit; it falls from 2 m at 165.75 to the road at
        // 177.75.
        scene.AddRoot(Ramp("Landing", new Vector3(0, 1f, GapEnd + 6f), new Vector3(8, 2, 12f), 180));
        scene.AddRoot(Ramp("PlankUp", new Vector3(0, 0.5f, 218), new Vector3(2.8f, 1, 4), 0, PlankColor));
        // The top is at 0.85 + 0.15 = 1 m and runs from 220 to 250, so it meets the high ends of
        // both 1 m ramps without a step.
        scene.AddRoot(Slab("Plank", new Vector3(0, 0.85f, 235), new Vector3(2.8f, 0.3f, 30), PlankColor, SurfaceKind.Stripes));
        scene.AddRoot(Ramp("PlankDown", new Vector3(0, 0.5f, 252), new Vector3(2.8f, 1, 4), 180, PlankColor));
        scene.AddRoot(Ramp("Kicker2", new Vector3(0, 0.625f, 300), new Vector3(8, 1.25f, 4.8f), 0));

        // Coins along the straight.
        for (int i = 0; i < CoinCount; i++)
        {
            scene.AddRoot(Coin("Coin" + i, new Vector3(0, 1.1f, 20 + i * 8)));
        }

        // Finish arch and trigger.
        scene.AddRoot(new GameObject("Finish")
        {
            Tag = "Finish",
            Position = new Vector3(0, 2.5f, FinishZ),
            Add = [new BoxCollider { IsTrigger = true, Size = new Vector3(12, 5, 2) }],
            With =
            [
                new GameObject("PostL") { Position = new Vector3(-5.5f, 0.5f, 0), Add = [new ShapeRenderer { Size = new Vector3(0.4f, 6, 0.4f), Color = Color.White }] },
                new GameObject("PostR") { Position = new Vector3(5.5f, 0.5f, 0), Add = [new ShapeRenderer { Size = new Vector3(0.4f, 6, 0.4f), Color = Color.White }] },
                new GameObject("Banner") { Position = new Vector3(0, 3.2f, 0), Add = [new ShapeRenderer { Size = new Vector3(11.4f, 1.2f, 0.2f), Color = Color.White, Surface = SurfaceKind.Finish }] },
            ],
        });

        var carObject = VehicleBuilder.Build(VehicleSpec.Default, "Car");
        carObject.Tag = "Player";
        var rules = carObject.AddComponent(new TrackRules());
        var car = carObject.GetComponent<CarController>()!;
        if (autopilot)
        {
            // ToList gives the driver a list of its own, apart from the shared static one.
            carObject.AddComponent(new AutopilotDriver { Points = CentreLine.ToList() });
        }
        scene.AddRoot(carObject);

        scene.AddRoot(new GameObject("Main Camera")
        {
            Position = new Vector3(0, 3.4f, -7),
            Add = [new Camera { FieldOfView = 62 }, new CarCamera { PlayerCar = car }],
        });

        // The same two label instances go to TrackHud, which writes them, and to the canvas
        // children, which place them, so they are made before either.
        var speed = new Label { Text = "0 km/h", FontSize = 40, Bold = true, Shadow = true, Align = TextAlign.Left };
        var coins = new Label { Text = "", FontSize = 28, Shadow = true, Align = TextAlign.Left };
        scene.AddRoot(new GameObject("Canvas")
        {
            Add = [new Canvas(), RectTransform.Fill(), new TrackHud { Car = car, Rules = rules, Speed = speed, Coins = coins }],
            With =
            [
                new GameObject("Speed") { Add = [new RectTransform { Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Offset = new Vector2(24, 18), Size = new Vector2(360, 52) }, speed] },
                new GameObject("Coins") { Add = [new RectTransform { Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Offset = new Vector2(24, 70), Size = new Vector2(600, 40) }, coins] },
                new GameObject("MobileControls") { Add = [RectTransform.Fill(), new MobileControls()] },
            ],
        });
    }

    /// <summary>
    /// One size serves collider and shape, so the drawn surface is the one driven on. The position
    /// is the middle of the box: its top lies half the height above it.
    /// </summary>
    private static GameObject Slab(string name, Vector3 pos, Vector3 size, Color color, SurfaceKind surface) => new(name)
    {
        Position = pos,
        Add = [new BoxCollider { Size = size }, new ShapeRenderer { Shape = ShapeKind.Box, Size = size, Color = color, Surface = surface }],
    };

    /// <summary>
    /// With yaw 0 the wedge rises towards +Z, with 180 it descends. Callers pass half the height as
    /// y, which rests the base on the road.
    /// </summary>
    private static GameObject Ramp(string name, Vector3 pos, Vector3 size, float yaw, Color? color = null) => new(name)
    {
        Position = pos,
        Euler = new Vector3(0, yaw, 0),
        Add = [new WedgeCollider { Size = size }, new ShapeRenderer { Shape = ShapeKind.Wedge, Size = size, Color = color ?? RampColor, Surface = SurfaceKind.Stripes }],
    };

    /// <summary>
    /// Tag and trigger sit on the root, so TrackRules finds the tag there and switches off the
    /// whole coin. Face is tipped by 90 to stand the disc on edge, and Spin turns it from above
    /// about the vertical; spun about its own axis, a round disc would not seem to move.
    /// </summary>
    private static GameObject Coin(string name, Vector3 pos) => new(name)
    {
        Tag = "Coin",
        Position = pos,
        Add = [new BoxCollider { IsTrigger = true, Size = new Vector3(1.6f, 1.6f, 1.6f) }],
        With =
        [
            new GameObject("Spin")
            {
                Add = [new Spinner()],
                With = [new GameObject("Face") { Euler = new Vector3(90, 0, 0), Add = [new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new Vector3(1.1f, 0.16f, 1.1f), Color = Gold, Surface = SurfaceKind.Glow }] }],
            },
        ],
    };
}
