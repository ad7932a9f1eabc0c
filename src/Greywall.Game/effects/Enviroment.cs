using Greywall.Engine;

namespace Greywall.Game.Effects;

/// <summary>
/// Keeps one environment object (sky, light, ambient sound) alive across scene loads; a later scene's copy
/// removes itself.
/// </summary>
public class Enviroment : Behaviour
{
    public static Enviroment? Env_Instance;

    protected override void Start()
    {
        if (Env_Instance.Alive() && Env_Instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        Env_Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }
}
