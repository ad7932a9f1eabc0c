using System.Numerics;

namespace Greywall.Desktop.Render;

/// <summary>
/// The one place where the engine's left-handed space (+Z forward) meets raylib's right-handed one: the
/// view matrix mirrors Z. Everything else (meshes, lights, fog) stays in engine space, which is why 3D
/// drawing runs with back-face culling off (the mirror flips winding).
/// </summary>
public static class ViewMath
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Engine world → GL eye space, as a row-vector matrix.</summary>
    public static Matrix4x4 View(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var camToWorld = Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(cameraPosition);
        Matrix4x4.Invert(camToWorld, out var worldToCam);
        return worldToCam * MirrorZ;
    }

    /// <summary>GL perspective projection as a row-vector matrix; <paramref name="fovY"/> in degrees.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * MathF.PI / 360f);
        float nf = 1f / (near - far);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) * nf, -1,
            0, 0, 2f * far * near * nf, 0);
    }

    /// <summary>GL orthographic projection (row-vector); <paramref name="size"/> is half the view height.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float h = size, w = size * aspect;
        return new Matrix4x4(
            1f / w, 0, 0, 0,
            0, 1f / h, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>Raylib stores matrices column-vector style; System.Numerics is row-vector: transpose at the boundary.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Where an engine world point lands in a viewport of the given size (pixels, origin top left); Z is clip W.</summary>
    public static Vector3 WorldToScreen(Vector3 p, in Matrix4x4 viewProj, float width, float height)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), viewProj);
        if (c.W <= 1e-6f) return new Vector3(-1, -1, c.W);
        return new Vector3((c.X / c.W * 0.5f + 0.5f) * width, (0.5f - c.Y / c.W * 0.5f) * height, c.W);
    }
}
