using System.Numerics;

namespace Greywall.Desktop.Ui;

/// <summary>
/// The UI is laid out on a 1280 × 720 reference canvas. The window shows it scaled by the smaller of the
/// two ratios, centred, so nothing is cut off whatever the window's shape; the pointer is reported in
/// those canvas pixels.
/// </summary>
public readonly record struct CanvasScale(float Scale, Vector2 Offset)
{
    public const float Width = 1280f, Height = 720f;

    public static CanvasScale For(int windowWidth, int windowHeight)
    {
        float s = MathF.Min(windowWidth / Width, windowHeight / Height);
        if (s <= 0f) s = 1f;
        return new CanvasScale(s, new Vector2((windowWidth - Width * s) * 0.5f, (windowHeight - Height * s) * 0.5f));
    }

    public Vector2 ToCanvas(Vector2 window) => (window - Offset) / Scale;
    public Vector2 ToWindow(Vector2 canvas) => canvas * Scale + Offset;
}
