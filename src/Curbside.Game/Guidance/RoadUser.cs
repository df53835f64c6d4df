using Curbside.Engine.Core;

namespace Curbside.Game.Guidance;

/// <summary>
/// Which ways a vehicle keeps to, for its route and its reset: the level gives each vehicle it
/// builds the ways of its kind (the golf cart may take the course's paths). A vehicle without one
/// keeps to the roads.
/// </summary>
public sealed class RoadUser : Behaviour
{
    public Traveller Ways = Traveller.Car;
}
