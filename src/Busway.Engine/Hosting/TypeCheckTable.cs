using System.Collections;
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Numerics;
using System.Runtime.Serialization;

namespace Busway.Engine.Hosting;

/// <summary>
/// The runtime remembers the answers to type checks ("is this component a collider?", a generic look-up by type)
/// in one table for the whole process. It starts small and doubles each time it overflows, up to 4,096 answers;
/// a doubling allocates the new table (49 KB, then 98 KB). Which check makes it overflow, and when, depends on where
/// the types happen to lie in memory, so a drive would allocate in one run in a few, minutes in, in whatever frame
/// asked a new question. The table never shrinks, so asking a few thousand distinct questions once, before the
/// first scene, grows it to its full size and no frame of play ever pays for that again.
/// </summary>
/// <remarks>
/// What grows the table is the number of distinct questions, not which types they are about, so the questions are
/// asked over a fixed list of types the program holds anyway: no look-up of an assembly's types, which a trimmed,
/// native build cannot answer in full.
/// </remarks>
internal static class TypeCheckTable
{
    // Comfortably past the number of distinct answers that fills the table to its full size.
    private const int Questions = 6000;
    private static bool _grown;

    // Questions the runtime answers without its table (a sealed class asked about) are never asked; the rest are
    // interfaces and open classes, asked of every type here.
    private static readonly Type[] Types =
    [
        typeof(object), typeof(string), typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool),
        typeof(byte), typeof(char), typeof(decimal), typeof(short), typeof(uint), typeof(ulong), typeof(ushort),
        typeof(sbyte), typeof(Half), typeof(DateTime), typeof(TimeSpan), typeof(Guid), typeof(Version), typeof(Uri),
        typeof(Exception), typeof(InvalidOperationException), typeof(ArgumentException), typeof(IOException),
        typeof(FormatException), typeof(NotSupportedException), typeof(KeyNotFoundException), typeof(Array),
        typeof(Delegate), typeof(MulticastDelegate), typeof(Action), typeof(Action<int>), typeof(Func<int>),
        typeof(Func<bool>), typeof(EventHandler), typeof(Stream), typeof(MemoryStream), typeof(TextWriter),
        typeof(TextReader), typeof(StringWriter), typeof(StringReader), typeof(ValueType), typeof(Enum),
        typeof(List<int>), typeof(List<string>), typeof(List<object>), typeof(Dictionary<string, int>),
        typeof(Dictionary<int, string>), typeof(HashSet<int>), typeof(HashSet<string>), typeof(Queue<int>),
        typeof(Stack<int>), typeof(SortedDictionary<string, int>), typeof(LinkedList<int>), typeof(ArrayList),
        typeof(Hashtable), typeof(ConcurrentDictionary<string, int>), typeof(ConcurrentQueue<int>), typeof(int[]),
        typeof(string[]), typeof(object[]), typeof(float[]), typeof(byte[]), typeof(Vector2), typeof(Vector3),
        typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4), typeof(Plane), typeof(Random), typeof(Attribute),
        typeof(EventArgs), typeof(StringComparer), typeof(Comparer<int>), typeof(EqualityComparer<int>),
        typeof(IEnumerable), typeof(IEnumerator), typeof(ICollection), typeof(IList), typeof(IDictionary),
        typeof(IEnumerable<int>), typeof(IEnumerable<string>), typeof(IEnumerable<object>), typeof(ICollection<int>),
        typeof(IList<int>), typeof(IReadOnlyList<int>), typeof(IReadOnlyCollection<int>), typeof(IDictionary<string, int>),
        typeof(IReadOnlyDictionary<string, int>), typeof(ISet<int>), typeof(IDisposable), typeof(IAsyncDisposable),
        typeof(IComparable), typeof(IComparable<int>), typeof(IEquatable<int>), typeof(IEquatable<string>),
        typeof(IFormattable), typeof(IConvertible), typeof(ICloneable), typeof(ISerializable), typeof(IComponent),
        typeof(IServiceProvider), typeof(IProgress<int>), typeof(IObserver<int>), typeof(IObservable<int>),
        typeof(ISpanFormattable), typeof(IComparer), typeof(IEqualityComparer), typeof(IComparer<int>),
        typeof(IEqualityComparer<int>), typeof(IStructuralEquatable), typeof(IStructuralComparable),
    ];

    public static void Grow()
    {
        if (_grown) return;
        _grown = true;
        int asked = 0;
        for (int i = 0; i < Types.Length && asked < Questions; i++)
            for (int j = 0; j < Types.Length && asked < Questions; j++)
            {
                if (i == j || Types[j].IsSealed && !Types[j].IsInterface) continue;
                Types[j].IsAssignableFrom(Types[i]);
                asked++;
            }
    }
}
