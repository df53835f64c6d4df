// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981

using Curbside.Engine.Core;

namespace Curbside.Game.Missions;

/// <summary>A marker the scenes carry; it does nothing.</summary>
public class mobconton : Behaviour
{
}

/// <summary>A marker the scenes carry; it does nothing.</summary>
public class levelmanmger : Behaviour
{
}
