/*
 * Compiles the world shader for one surface kind, or for any surface when given null, and holds it
 * in a raylib material. The constructor looks the uniform slots up once by name; SetUniforms then
 * writes the scene's light, fog, eye position and clock into them, and the values stay in the
 * shader until the next call. It needs an open window, since compiling and setting uniforms use
 * the GL context.
 */
using System.Numerics;
using RampRush.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>One compiled variant of the world shader with its material and uniform slots.</summary>
internal sealed class WorldShader
{
    public Material Material;
    private readonly int _viewPos, _sunDir, _sunColor, _ambient, _fogColor, _fogDensity, _skyColor, _time;

    public WorldShader(int? surface)
    {
        var shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.FragmentFor(surface));
        if (!RL.IsShaderValid(shader))
        {
            throw new InvalidOperationException($"the world shader ({(surface is { } k ? ((SurfaceKind)k).ToString() : "any surface")}) did not compile (see the raylib lines above)");
        }
        Material = RL.LoadMaterialDefault();
        Material.Shader = shader;
        // A uniform the compiler dropped from this variant gives -1, and GL ignores writes to that
        // slot.
        _viewPos = RL.GetShaderLocation(shader, "viewPos");
        _sunDir = RL.GetShaderLocation(shader, "sunDir");
        _sunColor = RL.GetShaderLocation(shader, "sunColor");
        _ambient = RL.GetShaderLocation(shader, "ambient");
        _fogColor = RL.GetShaderLocation(shader, "fogColor");
        _fogDensity = RL.GetShaderLocation(shader, "fogDensity");
        _skyColor = RL.GetShaderLocation(shader, "skyColor");
        _time = RL.GetShaderLocation(shader, "time");
    }

    public void SetUniforms(SceneEnvironment env, Vector3 viewPos, float time)
    {
        var shader = Material.Shader;
        // The sun direction must not be zero: normalising it would give NaN.
        var sun = Vector3.Normalize(SceneRenderer.Mirror(env.SunDirection));
        RL.SetShaderValue(shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, _sunDir, sun, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, _sunColor, SceneRenderer.Rgb(env.SunColor), ShaderUniformDataType.Vec3);
        // A flash lifts the ambient light, capped at 1: ambient 0.4 at full flash gives 0.85,
        // while 0.7 stops at 1.
        RL.SetShaderValue(shader, _ambient, Math.Clamp(env.Ambient + env.Flash * 0.45f, 0f, 1f), ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, _fogColor, SceneRenderer.Rgb(Weather.Lit(env.SkyHorizon, env.Flash)), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, _fogDensity, Math.Max(0f, env.FogDensity), ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, _skyColor, SceneRenderer.Rgb(Weather.Lit(env.SkyTop, env.Flash)), ShaderUniformDataType.Vec3);
        // wrapped so the water's waves keep their precision in long sessions
        RL.SetShaderValue(shader, _time, time % 3600f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Unloading the material also frees its shader, so the shader must not be unloaded separately.
    /// </summary>
    public void Unload() => RL.UnloadMaterial(Material);
}
