using System.Reflection;
using Jitter2.Collision;

namespace FieldRun.Platform;

/// <summary>
/// Keeps Jitter2's set of potential contact pairs sized to the scene. The library never lets that set drop below
/// 16,384 slots, and its narrow phase walks every slot each step (17–30 µs a step) although a level has a few dozen
/// pairs. The library offers no way to size it and the set's type is internal, so it is reached by reflection here,
/// and only here: the tree's private field, the set's slot array and its own Clear and Add, which keep its count and
/// hashing right. Reflection runs only when the set is refitted (at the start and after a crowded moment); the
/// check each step reads the tree's public <see cref="DynamicTree.HashSetInfo"/>. If a library update changes any
/// of these, <see cref="Find"/> logs one line and returns null, and the world runs on the library's own sizing,
/// only slower.
/// </summary>
internal sealed class PairSetFit
{
    /// <summary>Name of the tree's private pair set in Jitter2 2.13.</summary>
    internal const string FieldName = "potentialPairs";
    /// <summary>Fewest slots kept (2 KB); a fitted set has at least eight slots a pair.</summary>
    internal const int SmallestSize = 256;

    private readonly DynamicTree _tree;
    private readonly object _set;
    private readonly Type _pairType;
    private readonly FieldInfo _slots, _pairId;
    private readonly MethodInfo _clear, _add;
    private readonly object?[] _addArgs = new object?[1];

    private PairSetFit(DynamicTree tree, object set, Type pairType, FieldInfo slots, FieldInfo pairId, MethodInfo clear, MethodInfo add)
    {
        _tree = tree;
        _set = set;
        _pairType = pairType;
        _slots = slots;
        _pairId = pairId;
        _clear = clear;
        _add = add;
    }

    /// <summary>The pair set of <paramref name="tree"/>, fitted now; null (one line logged) if it cannot be reached.</summary>
    internal static PairSetFit? Find(DynamicTree tree, Action<string> log, string fieldName = FieldName)
    {
        try
        {
            var field = typeof(DynamicTree).GetField(fieldName, BindingFlags.Instance | BindingFlags.NonPublic);
            var set = field?.GetValue(tree);
            var setType = set?.GetType();
            var slots = setType?.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
            var pairType = slots?.FieldType.GetElementType();
            var pairId = pairType?.GetField("ID", BindingFlags.Instance | BindingFlags.Public);
            var clear = setType?.GetMethod("Clear", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            var add = pairType == null ? null : setType?.GetMethod("Add", BindingFlags.Instance | BindingFlags.Public, [pairType]);
            if (set == null || slots == null || pairType == null || pairId?.FieldType != typeof(long) || clear == null ||
                add?.ReturnType != typeof(bool) || slots.GetValue(set) is not Array current || current.Length != tree.HashSetInfo.TotalSize)
            {
                log("Physics: the contact pair set could not be sized (library changed?); using the library's own size");
                return null;
            }
            var fit = new PairSetFit(tree, set, pairType, slots, pairId, clear, add);
            fit.Fit();
            return fit;
        }
        catch (Exception e) when (e is TargetInvocationException or MemberAccessException or ArgumentException or InvalidOperationException)
        {
            log($"Physics: the contact pair set could not be sized ({e.GetType().Name}); using the library's own size");
            return null;
        }
    }

    /// <summary>
    /// Shrinks the set when it holds four times the slots its pairs need: at the start, and after a crowded moment
    /// grew it (the library grows it straight back to 16,384 and never shrinks it below that). The new size leaves
    /// the pairs room to quadruple before the library grows it again, so a busy scene does not refit every step.
    /// </summary>
    internal void Fit()
    {
        var (slots, pairs) = _tree.HashSetInfo;
        int want = SizeFor(pairs);
        if (slots < want * 4) return;

        var old = (Array)_slots.GetValue(_set)!;
        var live = new List<object>(pairs);
        foreach (var pair in old) if ((long)_pairId.GetValue(pair)! != 0) live.Add(pair);
        _clear.Invoke(_set, null);
        _slots.SetValue(_set, Array.CreateInstance(_pairType, want));
        foreach (var pair in live)
        {
            _addArgs[0] = pair;
            _add.Invoke(_set, _addArgs);
        }
        _addArgs[0] = null;
    }

    /// <summary>Eight slots a pair, a power of two, at least <see cref="SmallestSize"/>.</summary>
    internal static int SizeFor(int pairs)
    {
        int size = SmallestSize;
        while (size < pairs * 8) size *= 2;
        return size;
    }
}
