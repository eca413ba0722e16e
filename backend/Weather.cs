using System.Numerics;
using RampRush.Platform.Rendering;
using Raylib_cs;

namespace RampRush.Backend.Raylib;

/// <summary>
/// Rain and lightning over the world, drawn after it. Nothing is kept between frames and nothing
/// is allocated: each drop's place is a fixed function of its number, the clock and the camera
/// (drops are fixed in the world and wrap round a box that moves with the eye), and each bolt's
/// zigzag a function of its seed.
/// </summary>
internal static class Weather
{
    private const int MaxDrops = 900;
    private const float Box = 34f;
    private const float FallSpeed = 22f;
    private const float Streak = 0.75f;
    private const float Width = 0.022f;
    private const float NearestDrop = 6f;

    public static void Draw(SceneEnvironment env, Vector3 eye, Vector3 forward, float time)
    {
        int drops = (int)(Math.Clamp(env.Rain, 0f, 1f) * MaxDrops);
        bool bolt = env.Flash > 0.35f;
        if (drops == 0 && !bolt)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        if (drops > 0)
        {
            Rain(drops, eye, forward, time, env.Flash);
        }
        if (bolt)
        {
            Bolt(env.BoltAt, env.BoltSeed, eye, env.Flash);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Rain(int drops, Vector3 eye, Vector3 forward, float time, float flash)
    {
        // the box sits mostly in front of the eye, where the drops are seen
        var centre = eye + new Vector3(forward.X, 0, forward.Z) * (Box * 0.35f);
        byte shade = (byte)(170 + 85 * Math.Clamp(flash, 0f, 1f));
        Rlgl.Color4ub(shade, shade, (byte)Math.Min(255, shade + 20), 110);
        // falling with a little slant, as in wind
        var fall = Vector3.Normalize(new Vector3(0.18f, -1f, 0.08f));
        for (int i = 0; i < drops; i++)
        {
            float x = Wrap(Hash(i, 1) * Box - centre.X, Box) + centre.X;
            float z = Wrap(Hash(i, 2) * Box - centre.Z, Box) + centre.Z;
            float y = Wrap(Hash(i, 3) * Box - time * FallSpeed - centre.Y, Box) + centre.Y;
            var top = new Vector3(x, y, z);
            if (Vector3.DistanceSquared(eye, top) < NearestDrop * NearestDrop)
            {
                continue; // a drop at the lens would be a grey bar across the picture
            }
            Segment(top, top + fall * Streak, eye, Width);
        }
    }

    // A jagged stroke from the clouds down to the strike point, with a branch.
    private static void Bolt(Vector3 at, int seed, Vector3 eye, float flash)
    {
        byte a = (byte)(255 * Math.Clamp((flash - 0.35f) / 0.4f, 0f, 1f));
        Rlgl.Color4ub(235, 240, 255, a);
        const int Segments = 9;
        const float Height = 170f;
        var p = at + new Vector3(0, Height, 0);
        float width = 1.6f;
        for (int k = 0; k < Segments; k++)
        {
            float drop = Height / Segments;
            var next = new Vector3(
                p.X + (Hash(seed * 31 + k, 4) - 0.5f) * 26f,
                p.Y - drop,
                p.Z + (Hash(seed * 31 + k, 5) - 0.5f) * 26f);
            if (k == Segments - 1)
            {
                next = at;
            }
            Segment(p, next, eye, width);
            if (k == 3)
            {
                var branch = p + new Vector3((Hash(seed, 6) - 0.5f) * 60f, -drop * 2.2f, (Hash(seed, 7) - 0.5f) * 60f);
                Segment(p, branch, eye, width * 0.6f);
            }
            p = next;
        }
    }

    // A thin ribbon from a to b turned towards the eye.
    private static void Segment(Vector3 a, Vector3 b, Vector3 eye, float width)
    {
        var side = Vector3.Cross(b - a, eye - a);
        float len = side.Length();
        if (len < 1e-4f)
        {
            return;
        }
        side *= width / len;
        Vertex(a - side);
        Vertex(a + side);
        Vertex(b + side);
        Vertex(b - side);
    }

    /// <summary>A colour of the sky or the fog as a lightning flash lights it.</summary>
    public static Platform.Color Lit(Platform.Color c, float flash) =>
        flash <= 0 ? c : Platform.Color.Lerp(c, FlashLight, Math.Clamp(flash, 0f, 1f) * 0.6f);

    private static readonly Platform.Color FlashLight = Platform.Color.Rgb(222, 228, 245);

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(-p.X, p.Y, p.Z);

    private static float Wrap(float v, float size)
    {
        float r = v % size;
        if (r < 0)
        {
            r += size;
        }
        return r - size / 2;
    }

    // A fixed pseudo-random number in [0, 1) for a drop and a channel.
    private static float Hash(int i, int channel)
    {
        uint h = (uint)i * 0x9E3779B1u ^ (uint)channel * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) / 16777216f;
    }
}
