namespace Updrift.Engine;

public enum FontWeight { Regular, Bold, ExtraBold }

/// <summary>
/// Measures text for layout. The desktop program measures with its real fonts; headless runs use
/// <see cref="ApproxTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text, in canvas units, at an em size of fontSize.</summary>
    float MeasureWidth(string text, float fontSize, FontWeight weight);

    /// <summary>Distance between the baselines of two lines.</summary>
    float LineHeight(float fontSize, FontWeight weight);
}

/// <summary>The measurer text layout uses; changing it lays every label out again.</summary>
public static class TextMeasure
{
    private static ITextMeasurer _current = new ApproxTextMeasurer();

    public static ITextMeasurer Current
    {
        get => _current;
        set
        {
            _current = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    /// <summary>Bumped whenever the measurer changes, so cached layouts know they are stale.</summary>
    public static int Version { get; private set; }

    public static void Reset() => Current = new ApproxTextMeasurer();
}
