/*
 * Checks two models of one type by reflection over the public fields of T, so a public field added
 * to a model is compared without a change here, while properties are not looked at.
 */
using System.Collections;

namespace Updrift.Game.Tests;

/// <summary>Compares models field by field, maps entry by entry.</summary>
public static class ModelAssert
{
    public static void FieldsEqual<T>(T expected, T actual)
    {
        foreach (var f in typeof(T).GetFields())
        {
            object? e = f.GetValue(expected), a = f.GetValue(actual);
            if (e is IDictionary ed && a is IDictionary ad)
            {
                // With equal counts, finding each expected key also rules out extra keys in the
                // actual map.
                Assert.True(ed.Count == ad.Count, $"{typeof(T).Name}.{f.Name}: {ed.Count} entries expected, {ad.Count} found");
                foreach (DictionaryEntry kv in ed)
                {
                    Assert.True(ad.Contains(kv.Key), $"{typeof(T).Name}.{f.Name}: entry {kv.Key} is missing");
                    Assert.Equal(kv.Value, ad[kv.Key]);
                }
            }
            else Assert.True(Equals(e, a), $"{typeof(T).Name}.{f.Name}: expected {e}, found {a}");
        }
    }
}
