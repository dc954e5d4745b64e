namespace Tabrin.Client;

/// <summary>True when <paramref name="t1"/> belongs before <paramref name="t2"/>.</summary>
public delegate bool EqualsHandler<T>(T t1, T t2);

public delegate bool FindObjHandler<T>(T t);

public delegate T2 GetObjHandler<T1, T2>(T1 t1);

/// <summary>Array and list operations with caller-supplied callbacks.</summary>
public static class CollectionHelper
{
    /// <summary>Shell sort in place with gaps n/2, n/4, ... 1; an element moves before another while
    /// <paramref name="handler"/>(element, other) is true.</summary>
    public static void Sort<T>(T[] array, EqualsHandler<T> handler)
    {
        for (int gap = array.Length / 2; gap >= 1; gap /= 2)
        {
            for (int i = gap; i < array.Length; i++)
            {
                var item = array[i];
                int j = i - gap;
                while (j >= 0 && handler(item, array[j]))
                {
                    array[j + gap] = array[j];
                    j -= gap;
                }
                array[j + gap] = item;
            }
        }
    }

    public static void Sort<T>(List<T> list, EqualsHandler<T> handler)
    {
        var array = list.ToArray();
        Sort(array, handler);
        list.Clear();
        list.AddRange(array);
    }

    public static T? Find<T>(T[] array, FindObjHandler<T> handler)
    {
        foreach (var item in array)
            if (handler(item)) return item;
        return default;
    }

    public static T[] FindAll<T>(T[] array, FindObjHandler<T> handler) => array.Where(x => handler(x)).ToArray();

    public static T2[] SelectAll<T1, T2>(T1[] array, GetObjHandler<T1, T2> handler) => array.Select(x => handler(x)).ToArray();
}
