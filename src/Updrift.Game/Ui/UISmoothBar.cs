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

    public void ChangeTo(float newValue) => Object.RunRoutine(RunUp.Of(this, newValue));

    /// <summary>The run-up, a step every 0.01 s; reused, as a fail screen runs its bar up every attempt.</summary>
    public sealed class RunUp : PooledRoutine<RunUp>
    {
        private UISmoothBar _owner = null!;
        private float _newValue;
        private float _step;
        private bool _begun;

        internal static RunUp Of(UISmoothBar owner, float newValue)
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
                _step = (_newValue - o.Value) / o._duration / 100;
            }
            // A target above 1 is never reached (the image clamps): the bar stays full and keeps stepping.
            if (o.Value < _newValue)
            {
                o.Value += _step;
                Current = StepWait;
                return true;
            }
            o.Value = _newValue;
            return false;
        }

        protected override void Clear() => _owner = null!;
    }
}
