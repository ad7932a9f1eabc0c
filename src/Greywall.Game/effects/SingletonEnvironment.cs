using Greywall.Engine;

namespace Greywall.Game.Effects;

/// <summary>
/// The same keeper as <see cref="Enviroment"/> under its own name and single instance, for a second kind of
/// environment object.
/// </summary>
public class SingletonEnvironment : Behaviour
{
    public static SingletonEnvironment? EnvironmentInstance;

    protected override void Start()
    {
        if (EnvironmentInstance.Alive() && EnvironmentInstance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        EnvironmentInstance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }
}
