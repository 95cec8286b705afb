namespace Busway.Engine.Hosting;

/// <summary>
/// The runtime remembers the answers to type checks ("is this component a collider?", a generic look-up by type)
/// in one table for the whole process. It starts small and doubles each time it overflows, up to 4,096 answers;
/// a doubling allocates the new table (49 KB, then 98 KB). Which check makes it overflow, and when, depends on where
/// the types happen to lie in memory, so a drive would allocate in one run in a few, minutes in, in whatever frame
/// asked a new question. The table never shrinks, so asking a few thousand distinct questions once, before the
/// first scene, grows it to its full size and no frame of play ever pays for that again.
/// </summary>
internal static class TypeCheckTable
{
    // Comfortably past the number of distinct answers that fills the table to its full size.
    private const int Questions = 6000;
    private static bool _grown;

    public static void Grow(params Type[] from)
    {
        if (_grown) return;
        _grown = true;
        var types = new List<Type>();
        foreach (var t in from)
        {
            Type[] all;
            try { all = t.Assembly.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { all = e.Types.OfType<Type>().ToArray(); }
            foreach (var type in all)
                if (!type.ContainsGenericParameters && !type.IsByRefLike) types.Add(type);
        }
        int asked = 0;
        for (int i = 0; i < types.Count && asked < Questions; i++)
            for (int j = 0; j < types.Count && asked < Questions; j++)
            {
                if (i == j || types[j].IsSealed && !types[j].IsInterface) continue;
                types[j].IsAssignableFrom(types[i]);
                asked++;
            }
    }
}
