namespace Vemo.Benchmarks.Scripting;

/// <summary>Host members taking a script table as a collection; each sums what it got, the same work as the raw loop.</summary>
public static class TableTarget
{
    public static long SumArray(int[] values)
    {
        long sum = 0;
        foreach (int v in values)
        {
            sum += v;
        }

        return sum;
    }

    public static long SumList(List<int> values)
    {
        long sum = 0;
        foreach (int v in values)
        {
            sum += v;
        }

        return sum;
    }

    public static long SumReadOnlyList(IReadOnlyList<int> values)
    {
        long sum = 0;
        for (int i = 0; i < values.Count; i++)
        {
            sum += values[i];
        }

        return sum;
    }
}
