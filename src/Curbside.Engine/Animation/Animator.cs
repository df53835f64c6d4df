using Curbside.Engine.Core;

namespace Curbside.Engine.Animation;

/// <summary>
/// Plays animation states by name. The pose itself is drawn by the renderer from the current state
/// and the time spent in it.
/// </summary>
public class Animator : Behaviour
{
    /// <summary>States this animator knows; empty means any name is accepted.</summary>
    public List<string> States = new();
    public string DefaultState = "idle";
    public float Speed = 1f;
    string? current;

    public string CurrentState => current ?? DefaultState;
    /// <summary>Seconds of game time spent in the current state.</summary>
    public float StateTime { get; private set; }
    public int PlayCount { get; private set; }

    /// <summary>Switches to <paramref name="state"/> from its start; the state already playing keeps running.</summary>
    public void Play(string state)
    {
        if (States.Count > 0 && !States.Contains(state))
        {
            Log.Error($"Animator on '{Owner.Path}' has no state named '{state}'.");
            return;
        }
        PlayCount++;
        if (state == CurrentState && current != null) return;
        current = state;
        StateTime = 0;
    }

    protected internal override void Update() => StateTime += Time.DeltaTime * Speed;
}
