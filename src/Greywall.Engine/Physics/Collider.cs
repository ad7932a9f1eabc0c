namespace Greywall.Engine.Physics;

// Placeholder until the physics module lands.
public abstract class Collider : Behaviour { }

public sealed class Collision { }
