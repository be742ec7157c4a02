using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Lantern.Engine;

/// <summary>
/// Sort and sweep: colliders kept sorted by the low end of their boxes along one axis (the one their
/// centres spread most on), re-sorted by insertion each substep since they move little; boxes that
/// overlap on all three axes go to the world as candidate pairs, in a fixed order.
/// </summary>
internal sealed class BroadPhase
{
    private Collider[] _sorted = new Collider[64];

    // For each place in the sorted order, the place of the first moving collider at or after it (the count when none).
    private int[] _nextMoving = new int[65];

    // The boxes in sorted order, one array per bound and axis, so that the sweep reads them side by side
    // (eight at a time where the machine can) without visiting each collider.
    private float[] _minX = new float[64];
    private float[] _minY = new float[64];
    private float[] _minZ = new float[64];
    private float[] _maxX = new float[64];
    private float[] _maxY = new float[64];
    private float[] _maxZ = new float[64];
    private int _count;
    private int _axis;
    private bool _dirty = true;

    public void MarkDirty() => _dirty = true;

    /// <summary>Picks the sweep axis for the step and takes the world's colliders in again if they changed.</summary>
    public void BeginStep(List<Collider> colliders)
    {
        var axis = SpreadAxis(colliders);
        if (!_dirty && axis == _axis)
        {
            return;
        }

        _axis = axis;
        _dirty = false;
        if (_sorted.Length < colliders.Count)
        {
            Array.Resize(ref _sorted, Math.Max(colliders.Count, _sorted.Length * 2));
        }

        Array.Clear(_sorted, colliders.Count, _count > colliders.Count ? _count - colliders.Count : 0);
        _count = colliders.Count;
        colliders.CopyTo(_sorted);
        InsertionSort();
    }

    /// <summary>
    /// Sorts again and hands every overlapping pair with at least one moving side to the world, row by row
    /// in sorted order. A row of a resting collider only visits the moving colliders after it.
    /// </summary>
    public void FindPairs(PhysicsWorld world)
    {
        InsertionSort();
        IndexMoving();
        var keys = _axis == 0 ? _minX : _axis == 1 ? _minY : _minZ;
        var ends = _axis == 0 ? _maxX : _axis == 1 ? _maxY : _maxZ;
        for (var i = 0; i < _count; i++)
        {
            if (PhysicsWorld.IsMoving(_sorted[i]))
            {
                SweepRow(world, i, keys, ends[i]);
                continue;
            }

            for (var j = _nextMoving[i + 1]; j < _count; j = _nextMoving[j + 1])
            {
                if (keys[j] > ends[i])
                {
                    break;
                }

                if (Overlap(i, j))
                {
                    world.OnCandidate(_sorted[i], _sorted[j]);
                }
            }
        }
    }

    /// <summary>Counts the colliders of a body woken during the sweep as moving for the rest of it.</summary>
    public void StartedMoving(List<Collider> colliders)
    {
        foreach (var c in colliders)
        {
            var index = c.SweepIndex;
            if (index < 0 || index >= _count || _sorted[index] != c)
            {
                continue;
            }

            for (var k = index; k >= 0 && _nextMoving[k] > index; k--)
            {
                _nextMoving[k] = index;
            }
        }
    }

    /// <summary>Hands on every collider after a moving one in the order whose box overlaps its own, in order.</summary>
    private void SweepRow(PhysicsWorld world, int i, float[] keys, float end)
    {
        var j = i + 1;
        if (Vector256.IsHardwareAccelerated)
        {
            var vEnd = Vector256.Create(end);
            var minX = Vector256.Create(_minX[i]);
            var minY = Vector256.Create(_minY[i]);
            var minZ = Vector256.Create(_minZ[i]);
            var maxX = Vector256.Create(_maxX[i]);
            var maxY = Vector256.Create(_maxY[i]);
            var maxZ = Vector256.Create(_maxZ[i]);
            for (; j + 8 <= _count; j += 8)
            {
                var beyond = Vector256.GreaterThan(Load(keys, j), vEnd).ExtractMostSignificantBits();
                var overlap = Vector256.LessThanOrEqual(minX, Load(_maxX, j)) & Vector256.GreaterThanOrEqual(maxX, Load(_minX, j))
                    & Vector256.LessThanOrEqual(minY, Load(_maxY, j)) & Vector256.GreaterThanOrEqual(maxY, Load(_minY, j))
                    & Vector256.LessThanOrEqual(minZ, Load(_maxZ, j)) & Vector256.GreaterThanOrEqual(maxZ, Load(_minZ, j));
                var hits = overlap.ExtractMostSignificantBits();
                if (beyond != 0)
                {
                    hits &= (1u << BitOperations.TrailingZeroCount(beyond)) - 1;
                }

                while (hits != 0)
                {
                    world.OnCandidate(_sorted[i], _sorted[j + BitOperations.TrailingZeroCount(hits)]);
                    hits &= hits - 1;
                }

                if (beyond != 0)
                {
                    return;
                }
            }
        }

        for (; j < _count; j++)
        {
            if (keys[j] > end)
            {
                return;
            }

            if (Overlap(i, j))
            {
                world.OnCandidate(_sorted[i], _sorted[j]);
            }
        }
    }

    private static Vector256<float> Load(float[] values, int index) =>
        Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(values), (nuint)index);

    private bool Overlap(int a, int b) =>
        _minX[a] <= _maxX[b] && _maxX[a] >= _minX[b] && _minY[a] <= _maxY[b] && _maxY[a] >= _minY[b] && _minZ[a] <= _maxZ[b] && _maxZ[a] >= _minZ[b];

    /// <summary>Notes each collider's place and, for every place, the first moving collider at or after it.</summary>
    private void IndexMoving()
    {
        if (_nextMoving.Length < _count + 1)
        {
            _nextMoving = new int[_sorted.Length + 1];
            _minX = new float[_sorted.Length];
            _minY = new float[_sorted.Length];
            _minZ = new float[_sorted.Length];
            _maxX = new float[_sorted.Length];
            _maxY = new float[_sorted.Length];
            _maxZ = new float[_sorted.Length];
        }

        _nextMoving[_count] = _count;
        for (var k = _count - 1; k >= 0; k--)
        {
            var c = _sorted[k];
            c.SweepIndex = k;
            (_minX[k], _minY[k], _minZ[k]) = (c.Shape.Min.X, c.Shape.Min.Y, c.Shape.Min.Z);
            (_maxX[k], _maxY[k], _maxZ[k]) = (c.Shape.Max.X, c.Shape.Max.Y, c.Shape.Max.Z);
            _nextMoving[k] = PhysicsWorld.IsMoving(c) ? k : _nextMoving[k + 1];
        }
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static int SpreadAxis(List<Collider> colliders)
    {
        if (colliders.Count < 2)
        {
            return 0;
        }

        Vector3 sum = Vector3.Zero, sumSquares = Vector3.Zero;
        foreach (var c in colliders)
        {
            var center = (c.Shape.Min + c.Shape.Max) * 0.5f;
            sum += center;
            sumSquares += center * center;
        }

        var variance = (sumSquares / colliders.Count) - (sum / colliders.Count * (sum / colliders.Count));
        return variance.X >= variance.Y && variance.X >= variance.Z ? 0 : variance.Y >= variance.Z ? 1 : 2;
    }

    private void InsertionSort()
    {
        var axis = _axis;
        for (var i = 1; i < _count; i++)
        {
            var item = _sorted[i];
            var key = Component(item.Shape.Min, axis);
            var j = i - 1;
            while (j >= 0 && Before(key, item.WorldId, _sorted[j], axis))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }

            _sorted[j + 1] = item;
        }
    }

    private static bool Before(float key, int id, Collider other, int axis)
    {
        var otherKey = Component(other.Shape.Min, axis);
        return key < otherKey || (key == otherKey && id < other.WorldId);
    }
}
