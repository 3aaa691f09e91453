using Engine;

namespace GameLib;

/// <summary>The start-up component placed on the first scene's node "Main"; it begins the launch.</summary>
public sealed class Main : Component
{
}
