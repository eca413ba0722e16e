using System.Reflection;
using Jitter2.Collision;

namespace RampRush.Platform.Physics;

/// <summary>
/// Keeps the physics library's table of broadphase candidate pairs the size of what it holds.
/// </summary>
/// <remarks>
/// Jitter2 keeps the pairs whose bounds may touch in an open-addressed table of at least 16,384
/// slots, and walks every slot on every step to find the pairs to test: a third of a headless
/// step here, where a level holds a few dozen candidates once its static pieces have gone to
/// sleep. The table is rehashed down to eight slots a pair (1,024 at fewest); when pairs pile up
/// the library grows it again by itself. The order the slots are walked in changes nothing: the
/// solver runs in its deterministic mode, and every level's drive is the same to the last bit.
/// The table is reached by its names inside the library (Jitter2 2.13). Should a later version
/// move them, nothing is trimmed, the game runs as before, and the test of this class fails.
/// </remarks>
internal sealed class CandidatePairs
{
    /// <summary>Fewest slots the table is trimmed to.</summary>
    public const int FewestSlots = 1024;

    /// <summary>Slots kept for each pair: the library grows the table again once it is half full.</summary>
    public const int SlotsPerPair = 8;

    private readonly object? _table;
    private readonly FieldInfo? _slots;
    private readonly Func<int>? _count;
    private readonly Action<int>? _resize;

    public CandidatePairs(DynamicTree tree)
    {
        try
        {
            _table = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(tree);
            var type = _table?.GetType();
            _slots = type?.GetField("Slots", BindingFlags.Public | BindingFlags.Instance);
            var count = type?.GetProperty("Count", BindingFlags.Public | BindingFlags.Instance)?.GetMethod;
            var resize = type?.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);
            if (_table != null && _slots?.FieldType.IsArray == true && count?.ReturnType == typeof(int) && resize != null)
            {
                _count = count.CreateDelegate<Func<int>>(_table);
                _resize = resize.CreateDelegate<Action<int>>(_table);
            }
        }
        catch (Exception ex) when (ex is MemberAccessException or ArgumentException or TargetException)
        {
            _resize = null;
        }
    }

    /// <summary>Whether the library's table was found.</summary>
    public bool Found => _resize != null;

    /// <summary>Slots in the library's table now (0 when it was not found).</summary>
    public int Slots => _slots?.GetValue(_table) is Array a ? a.Length : 0;

    /// <summary>Rehashes the table down to the size its pairs need, when it is larger (between steps only).</summary>
    public void Trim()
    {
        if (_resize == null)
        {
            return;
        }
        int want = FewestSlots;
        int count = _count!();
        while (want < count * SlotsPerPair)
        {
            want <<= 1;
        }
        if (want < Slots)
        {
            _resize(want);
        }
    }
}
