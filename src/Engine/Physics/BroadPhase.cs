using System.Numerics;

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

    // The boxes in sorted order, side by side, so that the sweep reads them without visiting each collider.
    private Vector3[] _mins = new Vector3[64];
    private Vector3[] _maxs = new Vector3[64];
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

    public void Forget()
    {
        Array.Clear(_sorted, 0, _count);
        _count = 0;
        _dirty = true;
    }

    /// <summary>
    /// Sorts again and hands every overlapping pair with at least one moving side to the world, row by row
    /// in sorted order. A row of a resting collider only visits the moving colliders after it.
    /// </summary>
    public void FindPairs(PhysicsWorld world)
    {
        InsertionSort();
        IndexMoving();
        var axis = _axis;
        var mins = _mins;
        var maxs = _maxs;
        for (var i = 0; i < _count; i++)
        {
            var minA = mins[i];
            var maxA = maxs[i];
            var endA = Component(maxA, axis);
            if (PhysicsWorld.IsMoving(_sorted[i]))
            {
                for (var j = i + 1; j < _count; j++)
                {
                    if (Component(mins[j], axis) > endA)
                    {
                        break;
                    }

                    if (Overlap(minA, maxA, mins[j], maxs[j]))
                    {
                        world.OnCandidate(_sorted[i], _sorted[j]);
                    }
                }

                continue;
            }

            for (var j = _nextMoving[i + 1]; j < _count; j = _nextMoving[j + 1])
            {
                if (Component(mins[j], axis) > endA)
                {
                    break;
                }

                if (Overlap(minA, maxA, mins[j], maxs[j]))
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

    /// <summary>Notes each collider's place and, for every place, the first moving collider at or after it.</summary>
    private void IndexMoving()
    {
        if (_nextMoving.Length < _count + 1)
        {
            _nextMoving = new int[_sorted.Length + 1];
            _mins = new Vector3[_sorted.Length];
            _maxs = new Vector3[_sorted.Length];
        }

        _nextMoving[_count] = _count;
        for (var k = _count - 1; k >= 0; k--)
        {
            var c = _sorted[k];
            c.SweepIndex = k;
            _mins[k] = c.Shape.Min;
            _maxs[k] = c.Shape.Max;
            _nextMoving[k] = PhysicsWorld.IsMoving(c) ? k : _nextMoving[k + 1];
        }
    }

    private static bool Overlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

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
