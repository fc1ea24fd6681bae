using Tute.Engine;

namespace Tute.Online;

/// <summary>The online scene's second component: it only refers to the controller, which does all the work.</summary>
public sealed class MultiplayerController : Component
{
    public GameClient? gameClient;
}
