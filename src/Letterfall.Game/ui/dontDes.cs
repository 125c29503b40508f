using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>Keeps its object when another scene loads. The game has one scene for its whole run, so there is nothing to do.</summary>
public sealed class dontDes : Behaviour
{
}
