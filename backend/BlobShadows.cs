using System.Numerics;
using RampRush.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>Where a blob shadow lands: a point on the surface below and that surface's normal.</summary>
public readonly record struct GroundHit(Vector3 Point, Vector3 Normal);

/// <summary>Soft round shadows under the moving shapes, drawn over the opaque world.</summary>
internal sealed class BlobShadows : IDisposable
{
    private readonly List<ShapeRenderer> _casters = new(64);
    private readonly Texture2D _texture = Textures.SoftDisc(64);

    public void Clear() => _casters.Clear();

    public void Add(ShapeRenderer r) => _casters.Add(r);

    /// <summary>
    /// A dark soft ellipse on the ground under each shape that asks for one, sized to its
    /// footprint, fading as the shape rises.
    /// </summary>
    public void Draw(SceneEnvironment env, Func<ShapeRenderer, Vector3, GroundHit?>? groundProbe)
    {
        if (_casters.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in _casters)
        {
            var m = r.ModelMatrix;
            var c = m.Translation;
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var az = new Vector3(m.M31, m.M32, m.M33);
            var heading = new Vector3(az.X, 0, az.Z);
            if (heading.LengthSquared() < 1e-6f)
            {
                heading = new Vector3(ax.X, 0, ax.Z);
            }
            if (heading.LengthSquared() < 1e-6f)
            {
                heading = Vector3.UnitZ;
            }
            heading = Vector3.Normalize(heading);
            var side = new Vector3(heading.Z, 0, -heading.X);
            float along = 0.5f * (MathF.Abs(Vector3.Dot(ax, heading)) + MathF.Abs(Vector3.Dot(ay, heading)) + MathF.Abs(Vector3.Dot(az, heading)));
            float across = 0.5f * (MathF.Abs(Vector3.Dot(ax, side)) + MathF.Abs(Vector3.Dot(ay, side)) + MathF.Abs(Vector3.Dot(az, side)));
            // thin things (a coin on its edge) still cast a soft oval, not a line
            along = MathF.Max(along, across * 0.45f);
            across = MathF.Max(across, along * 0.45f);
            float halfHeight = 0.5f * (MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y));
            var ground = groundProbe?.Invoke(r, c) ?? new GroundHit(new Vector3(c.X, env.ShadowFloor, c.Z), Vector3.UnitY);
            var up = ground.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(ground.Normal) : Vector3.UnitY;
            if (up.Y < 0)
            {
                up = -up;
            }
            if (up.Y < 0.2f)
            {
                continue; // a wall: no shadow
            }
            float lift = c.Y - halfHeight - ground.Point.Y;
            if (lift < -halfHeight)
            {
                continue; // under the floor
            }
            float fade = Math.Clamp(1f - MathF.Max(0, lift) / 6f, 0f, 1f);
            if (fade <= 0)
            {
                continue;
            }
            float grow = 1.25f + 0.08f * MathF.Max(0, lift);
            // lie on the surface: the footprint's axes tilted into its plane
            var onHeading = Vector3.Normalize(heading - up * Vector3.Dot(heading, up));
            var onSide = Vector3.Cross(up, onHeading);
            var centre = ground.Point + up * 0.03f;
            var h = onHeading * along * grow;
            var s = onSide * across * grow;
            Rlgl.Color4ub(0, 0, 0, (byte)(120 * fade));
            Corner(centre - h - s, 0, 0);
            Corner(centre - h + s, 0, 1);
            Corner(centre + h + s, 1, 1);
            Corner(centre + h - s, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(-p.X, p.Y, p.Z);
        }
    }

    public void Dispose() => RL.UnloadTexture(_texture);
}
