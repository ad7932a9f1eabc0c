using Greywall.Engine.Events;

namespace Greywall.Game.Level;

/// <summary>
/// The game's event list without arguments: calls wired in the scene files, invoked in the order listed.
/// Behaviours hold their own lists of this type and say when they invoke each one.
/// </summary>
public class TriggerEvents : EventList
{
}
