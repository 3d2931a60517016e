using System.Collections;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>A fill bar that can be set at once or run up smoothly to a new value.</summary>
public sealed class UISmoothBar : Behaviour
{
    private static readonly WaitSeconds StepWait = Wait.Seconds(0.01f);

    private float _duration = 1f;
    private UiImage _fillerImage = null!;

    private float Value
    {
        get => _fillerImage.FillAmount;
        set => _fillerImage.FillAmount = value;
    }

    public void Set(float value) => Value = value;

    public void ChangeTo(float newValue) => StartRoutine(CrChangeTo(newValue));

    private IEnumerator CrChangeTo(float newValue)
    {
        float step = (newValue - Value) / _duration / 100;
        // A target above 1 is never reached (the image clamps): the bar stays full and keeps stepping.
        while (Value < newValue)
        {
            Value += step;
            yield return StepWait;
        }
        Value = newValue;
    }
}
