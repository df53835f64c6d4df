using Curbside.Engine.Core;
using Curbside.Engine.UI;

namespace Curbside.Game.FrontEnd;

/// <summary>Fills an image from empty to full over a number of seconds of game time (start-up bars).</summary>
public class ProgressFill : Behaviour
{
    public Image bar = null!;
    public float seconds = 4f;
    float elapsed;

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        bar.FillAmount = seconds <= 0 ? 1 : elapsed / seconds;
    }
}
