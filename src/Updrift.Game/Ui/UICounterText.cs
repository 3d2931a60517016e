/*
 * Counts up by running a coroutine that adds a fixed step per wait, with every change passing
 * through Value so number and label stay equal.
 */
using System.Collections;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>A label showing an integer that can be set at once or counted up smoothly.</summary>
public sealed class UICounterText : Behaviour
{
    private static readonly WaitSeconds StepWait = Wait.Seconds(0.01f);

    private float _duration = 1f;
    private UiText _text = null!;
    private int _value;

    private int Value
    {
        get => _value;
        set
        {
            _value = value;
            _text.Text = NumberText.Of(value);
        }
    }

    /// <summary>The number shown now.</summary>
    public int Shown => _value;

    public void Set(int value) => Value = value;

    public void ChangeTo(int newValue) => StartRoutine(CrChangeTo(newValue));

    private IEnumerator CrChangeTo(int newValue)
    {
        float raw = Value;
        // At 100 steps per second of duration, going from 0 to 50 in 1 second adds 0.5 each, shown
        // truncated.
        float step = (newValue - raw) / _duration / 100;
        while (raw < newValue)
        {
            raw += step;
            Value = (int)raw;
            yield return StepWait;
        }
        // Lands exactly on the target after rounding or overshoot; a lower target skips the loop
        // and appears at once.
        Value = newValue;
    }
}
