using System.Numerics;
using Greywall.Engine.Rendering;

namespace Greywall.Desktop.Render;

/// <summary>
/// Sways meshes drawn with the waving material ("Nature/WavingGrass"): the model is sheared so its top leans
/// while its base stays, by the material's "_WaveAndDistance" phases (x, y) and scale (w) and the mesh's place,
/// so neighbouring stems do not lean in step.
/// </summary>
internal static class WavingVegetation
{
    const string ShaderName = "Nature/WavingGrass";
    const string Property = "_WaveAndDistance";

    public static Matrix4x4 Sway(in Matrix4x4 model, Material? material)
    {
        if (material == null || material.shader.name != ShaderName) return model;
        var wave = material.GetVector(Property);
        float px = model.M41, pz = model.M43;
        float lean = 0.05f * wave.W;
        float kx = lean * MathF.Sin(wave.X * 25f + px * 0.8f + pz * 0.3f);
        float kz = lean * 0.6f * MathF.Sin(-wave.Y * 21f + pz * 0.9f - px * 0.2f);
        // In world space, about the mesh's base: a point moves by k × its height above the base, so the bottom
        // holds still and the top leans.
        float baseY = model.M42 - 0.5f * MathF.Sqrt(model.M21 * model.M21 + model.M22 * model.M22 + model.M23 * model.M23);
        var shear = new Matrix4x4(
            1f, 0f, 0f, 0f,
            kx, 1f, kz, 0f,
            0f, 0f, 1f, 0f,
            -kx * baseY, 0f, -kz * baseY, 1f);
        return model * shear;
    }
}
