using RampRush.Platform.Rendering;
using Raylib_cs;
using Color = RampRush.Platform.Color;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>The sky behind the world, painted before it.</summary>
internal static class Sky
{
    /// <summary>
    /// The sky as bands from the horizon up: the colour follows the elevation of each screen row,
    /// so the horizon stays where the ground fades into it when the camera pitches.
    /// </summary>
    public static void Draw(SceneEnvironment env, float pitch, float fovDegrees, int width, int height)
    {
        var skyHorizon = Weather.Lit(env.SkyHorizon, env.Flash);
        var skyTop = Weather.Lit(env.SkyTop, env.Flash);
        var horizon = SceneRenderer.ToRaylib(skyHorizon);
        RL.ClearBackground(horizon);
        float tanHalf = MathF.Tan(fovDegrees * MathF.PI / 360f);
        float half = height * 0.5f;
        float horizonY = half + half * MathF.Tan(pitch) / tanHalf;
        if (horizonY <= 0)
        {
            return;
        }
        const int bands = 10;
        // opaque bands: no blending, so the driver writes the sky's pixels without reading them
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        float top = 0f;
        float bottom = MathF.Min(horizonY, height);
        Color At(float y)
        {
            float elevation = pitch + MathF.Atan((half - y) / half * tanHalf);
            float k = Math.Clamp(elevation / (MathF.PI * 0.3f), 0f, 1f);
            k = MathF.Pow(k, 0.75f);
            return Color.Lerp(skyHorizon, skyTop, k);
        }
        for (int i = 0; i < bands; i++)
        {
            float y0 = top + (bottom - top) * i / bands;
            float y1 = top + (bottom - top) * (i + 1) / bands;
            int iy0 = (int)MathF.Floor(y0);
            int iy1 = (int)MathF.Ceiling(y1);
            RL.DrawRectangleGradientV(0, iy0, width, Math.Max(1, iy1 - iy0), SceneRenderer.ToRaylib(At(y0)), SceneRenderer.ToRaylib(At(y1)));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
