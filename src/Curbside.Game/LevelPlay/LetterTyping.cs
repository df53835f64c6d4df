using System.Globalization;
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game.Audio;

namespace Curbside.Game.LevelPlay;

/// <summary>
/// The level-complete dialog's coin count-up: "+0 Coins added" up to the reward in steps of 10,
/// a coin tick per step, the text enlarged while it counts; at the end the world is frozen.
/// </summary>
public class LetterTyping : Behaviour
{
    public Text MyText = null!;

    public const float FirstDelay = 0.005f;
    public const int Step = 10;
    public const float StepDelay = 0.0008f;
    public const float EnlargedScale = 1.4f;
    public const float FinalTimeScale = 0.0000001f;

    /// <summary>True from the start of a count-up until it has frozen the world.</summary>
    public bool Counting { get; private set; }

    public IEnumerator<Wait> StartTextAnimation(int loopLength)
    {
        Counting = true;
        yield return Wait.Seconds(FirstDelay);
        Transform.LocalScale = new Vector3(EnlargedScale);
        for (int i = 0; i <= loopLength; i += Step)
        {
            MyText.Value = "+" + i.ToString(CultureInfo.InvariantCulture) + " Coins added";
            if (SoundManager_Script.Exists) SoundManager_Script._instance!.CoinsAddedSound();
            yield return Wait.Seconds(StepDelay);
        }
        Transform.LocalScale = Vector3.One;
        Time.TimeScale = FinalTimeScale;
        Counting = false;
    }

    /// <summary>Starts the count-up with <paramref name="temp"/> (for a control or an animation event).</summary>
    public void startPrinting(int temp) => StartRoutine(StartTextAnimation(temp));
}
