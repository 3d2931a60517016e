/*
 * Writes an integer to a text label, either at once through Set or in small timed steps through
 * ChangeTo. ChangeTo starts a pooled CountUp routine, which writes through the same Value
 * property, so the stored number and the label text stay together. Only rises are animated: a
 * target at or below the shown number is set on the first step.
 */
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

    public void ChangeTo(int newValue) => Object.RunRoutine(CountUp.Of(this, newValue));

    /// <summary>The count-up, a step every 0.01 s; reused, as a fail screen counts up every attempt.</summary>
    public sealed class CountUp : PooledRoutine<CountUp>
    {
        private UICounterText _owner = null!;
        private int _newValue;
        private float _raw;
        private float _step;
        private bool _begun;

        internal static CountUp Of(UICounterText owner, int newValue)
        {
            var r = Take();
            r._owner = owner;
            r._newValue = newValue;
            r._begun = false;
            return r;
        }

        protected override bool Step()
        {
            var o = _owner;
            if (!_begun)
            {
                _begun = true;
                _raw = o.Value;
                // Divides the distance into 100 steps per unit of _duration: from 0 to 50 with a
                // duration of 1, each step adds 0.5.
                _step = (_newValue - _raw) / o._duration / 100;
            }
            if (_raw < _newValue)
            {
                // The fraction is kept in _raw because Value truncates; adding 0.5 to the integer
                // itself would stay at 0.
                _raw += _step;
                o.Value = (int)_raw;
                Current = StepWait;
                return true;
            }
            o.Value = _newValue;
            return false;
        }

        protected override void Clear() => _owner = null!;
    }
}
