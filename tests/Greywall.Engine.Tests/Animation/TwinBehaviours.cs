using Greywall.Engine.Animation;

// Two behaviours with one short name, so a file must use the full name.
namespace Greywall.Engine.Tests.Animation.Left
{
    public sealed class Twin : StateMachineBehaviour { }
}

namespace Greywall.Engine.Tests.Animation.Right
{
    public sealed class Twin : StateMachineBehaviour { }
}
