/*
 * Each update compares the label's text with the last one seen; a change restarts a timer that
 * eases the rect's scale back to one.
 */
namespace Updrift.Engine;

/// <summary>Gives its label a short bounce whenever its text changes (the 3-2-1 of a countdown).</summary>
public sealed class UiPopOnTextChange : Behaviour
{
    private UiText? _text;
    private RectTransform? _rect;
    private string? _last;
    private float _t = float.MaxValue;

    public float Duration { get; set; } = 0.35f;
    public float Amount { get; set; } = 0.35f;

    protected internal override void OnCreate()
    {
        _text = Object.GetRequired<UiText>();
        _rect = Object.GetRequired<RectTransform>();
    }

    /// <summary>
    /// Text set while disabled counts as already seen, so enabling starts no bounce.
    /// </summary>
    protected internal override void OnEnable() => _last = _text?.Text;

    protected internal override void OnUpdate()
    {
        // Comparing references suffices because UiText keeps its old string when assigned an equal
        // one.
        if (!ReferenceEquals(_text!.Text, _last))
        {
            if (_last != null) _t = 0;
            _last = _text.Text;
        }
        if (_t >= Duration) { _rect!.Scale = System.Numerics.Vector2.One; return; }
        _t += Time.DeltaTime;
        float u = MathF.Min(1, _t / Duration);
        // Quadratic ease-out: with Amount 0.35, halfway through gives 1 + 0.35 * 0.25 = 1.0875.
        float s = 1 + Amount * (1 - u) * (1 - u);
        _rect!.Scale = new System.Numerics.Vector2(s, s);
    }
}
