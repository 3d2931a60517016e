namespace Updrift.Desktop.Rendering;

/// <summary>An insertion sort by an integer key that keeps the order of equal keys and allocates nothing (List.Sort is not stable).</summary>
public static class StableSort
{
    public static void ByKey<T>(List<T> list, Func<T, int> key)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int k = key(x);
            int j = i - 1;
            while (j >= 0 && key(list[j]) > k) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
