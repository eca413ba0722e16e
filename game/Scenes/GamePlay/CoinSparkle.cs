using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Rendering;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// The pop of a taken coin: a gold ring that swells and fades where the coin was, and glints
/// that fly out of it. It sees a coin taken when the coin's object goes out (the track trigger
/// switches it off); a few bursts made with the level are reused, so taking coins creates nothing.
/// An idle burst stays switched on but fully clear: the renderer keeps its faces ready and draws
/// nothing of it.
/// </summary>
public sealed class CoinSparkle : Behaviour
{
    /// <summary>The level's coin objects.</summary>
    public GameObject[] Coins { get; set; } = [];

    /// <summary>The bursts: child 0 the ring, the rest glints.</summary>
    public GameObject[] Bursts { get; set; } = [];

    public float Duration { get; set; } = 0.5f;

    private bool[] _was = [];
    private float[] _age = [];
    private int _next;

    /// <summary>Bursts playing now.</summary>
    public int Playing
    {
        get
        {
            int n = 0;
            foreach (float age in _age)
            {
                n += age < Duration ? 1 : 0;
            }
            return n;
        }
    }

    protected override void OnEnable()
    {
        _was = new bool[Coins.Length];
        for (int i = 0; i < Coins.Length; i++)
        {
            _was[i] = Coins[i].ActiveSelf;
        }
        _age = new float[Bursts.Length];
        for (int k = 0; k < Bursts.Length; k++)
        {
            _age[k] = float.MaxValue;
            Pose(Bursts[k], 1);
        }
    }

    protected override void OnUpdate()
    {
        for (int i = 0; i < Coins.Length; i++)
        {
            bool now = Coins[i].ActiveSelf;
            if (_was[i] && !now)
            {
                Play(Coins[i].Transform.Position);
            }
            _was[i] = now;
        }
        float dt = Engine.Time.DeltaTime;
        for (int k = 0; k < Bursts.Length; k++)
        {
            if (_age[k] >= Duration)
            {
                continue;
            }
            _age[k] += dt;
            Pose(Bursts[k], MathF.Min(1, _age[k] / Duration));
        }
    }

    private void Play(Vector3 at)
    {
        int k = _next;
        _next = (_next + 1) % Bursts.Length;
        var burst = Bursts[k];
        burst.Transform.Position = at;
        _age[k] = 0;
        Pose(burst, 0);
    }

    private static void Pose(GameObject burst, float t)
    {
        float ease = 1 - (1 - t) * (1 - t);
        float fade = 1 - t;
        var ring = burst.GetChild(0);
        float s = 0.5f + 1.1f * ease;
        ring.Transform.LocalScale = new Vector3(s, 1, s);
        var rr = ring.GetComponent<ShapeRenderer>()!;
        rr.Color = rr.Color.WithAlpha(fade * fade * 0.6f);
        int glints = burst.ChildCount - 1;
        for (int g = 0; g < glints; g++)
        {
            float a = MathF.Tau * g / glints;
            var dir = new Vector3(MathF.Cos(a) * 0.8f, 0.9f + 0.6f * (g & 1), MathF.Sin(a) * 0.8f);
            var glint = burst.GetChild(g + 1);
            glint.Transform.LocalPosition = dir * (0.2f + 1.3f * ease);
            float size = 0.13f * fade + 0.02f;
            glint.Transform.LocalScale = new Vector3(size);
            var gr = glint.GetComponent<ShapeRenderer>()!;
            gr.Color = gr.Color.WithAlpha(fade);
        }
    }
}
