using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Effects;

/// <summary>
/// Makes vegetation drawn with a waving material drift: every frame the material's "_WaveAndDistance" phases
/// (x and y) wander by random steps scaled by its wave scale (w). Scene files name it "WavingAnimation Script".
/// </summary>
[ContentName("WavingAnimation Script")]
public class WavingAnimationScript : Behaviour
{
    public const string Property = "_WaveAndDistance";

    protected override void Update()
    {
        var r = GetComponent<Renderer>();
        var m = r?.material;
        if (m == null) return;
        var wave = m.GetVector(Property);
        float step = wave.W * Time.deltaTime * 0.1f;
        float r1 = Rng.Value, r2 = Rng.Value;
        m.SetVector(Property, new Vector4(wave.X + r1 * step, wave.Y - r2 * step, wave.Z, wave.W));
    }
}
