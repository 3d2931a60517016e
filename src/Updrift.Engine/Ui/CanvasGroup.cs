namespace Updrift.Engine;

/// <summary>Fades a whole subtree and can keep it from taking the pointer.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, nothing in the subtree is hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
