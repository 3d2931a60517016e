namespace Updrift.Game;

/// <summary>
/// The parameters of one app event: up to four keys in the order they were added, each with an
/// integer or a text. A value type, so that a report made in a frame allocates nothing.
/// </summary>
public struct AppEventParams
{
    public const int Capacity = 4;

    private string? _k0, _k1, _k2, _k3;
    private string? _t0, _t1, _t2, _t3;
    private int _i0, _i1, _i2, _i3;

    public int Count { get; private set; }

    public void Add(string key, int value) => Put(key, null, value);

    public void Add(string key, string value) => Put(key, value, 0);

    public readonly string KeyAt(int i) => Index(i) switch { 0 => _k0!, 1 => _k1!, 2 => _k2!, _ => _k3! };

    /// <summary>The text at i, or null when that value is an integer.</summary>
    public readonly string? TextAt(int i) => Index(i) switch { 0 => _t0, 1 => _t1, 2 => _t2, _ => _t3 };

    public readonly int IntAt(int i) => Index(i) switch { 0 => _i0, 1 => _i1, 2 => _i2, _ => _i3 };

    /// <summary>The value at i as an object (boxes an integer: for logs and tests, not for frames).</summary>
    public readonly object ValueAt(int i) => TextAt(i) is { } t ? t : IntAt(i);

    private void Put(string key, string? text, int value)
    {
        switch (Count)
        {
            case 0: _k0 = key; _t0 = text; _i0 = value; break;
            case 1: _k1 = key; _t1 = text; _i1 = value; break;
            case 2: _k2 = key; _t2 = text; _i2 = value; break;
            case 3: _k3 = key; _t3 = text; _i3 = value; break;
            default: throw new InvalidOperationException($"an app event holds at most {Capacity} parameters");
        }
        Count++;
    }

    private readonly int Index(int i) => (uint)i < (uint)Count ? i : throw new ArgumentOutOfRangeException(nameof(i));
}
