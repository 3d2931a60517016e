using System.Globalization;

namespace Updrift.Game;

/// <summary>
/// A rule a number or text of the data must keep, checked by <see cref="DataRules.Check"/> after
/// binding. On an array, a list or a map the rule holds for every entry (every value of a map).
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = true)]
public abstract class ValueRuleAttribute : Attribute
{
    /// <summary>What is wrong with the value ("must be positive"), or null when it keeps the rule.</summary>
    public abstract string? Broken(object value);

    protected static double Number(object value) => Convert.ToDouble(value, CultureInfo.InvariantCulture);
    protected static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Greater than 0.</summary>
public sealed class PositiveAttribute : ValueRuleAttribute
{
    public override string? Broken(object value) => Number(value) > 0 ? null : "must be positive";
}

/// <summary>0 or more.</summary>
public sealed class NotNegativeAttribute : ValueRuleAttribute
{
    public override string? Broken(object value) => Number(value) >= 0 ? null : "must not be negative";
}

/// <summary>Less than 0.</summary>
public sealed class NegativeAttribute : ValueRuleAttribute
{
    public override string? Broken(object value) => Number(value) < 0 ? null : "must be negative";
}

/// <summary>At least the given number.</summary>
public sealed class AtLeastAttribute(double min) : ValueRuleAttribute
{
    public override string? Broken(object value) => Number(value) >= min ? null : $"must be at least {Text(min)}";
}

/// <summary>From min to max, both included.</summary>
public sealed class WithinAttribute(double min, double max) : ValueRuleAttribute
{
    public override string? Broken(object value)
    {
        double v = Number(value);
        return v >= min && v <= max ? null : $"must be within {Text(min)} to {Text(max)}";
    }
}

/// <summary>A text that is one of the given words.</summary>
public sealed class OneOfAttribute(params string[] allowed) : ValueRuleAttribute
{
    public override string? Broken(object value) =>
        Array.IndexOf(allowed, value as string) >= 0 ? null : $"must be one of {string.Join(", ", allowed)}";
}

/// <summary>A text that is not empty or white space.</summary>
public sealed class NotBlankAttribute : ValueRuleAttribute
{
    public override string? Broken(object value) => string.IsNullOrWhiteSpace(value as string) ? "must not be empty" : null;
}

/// <summary>An array, list or map that holds at least the given number of entries.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class MinCountAttribute(int min) : Attribute
{
    public int Min => min;
}
