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

    /// <summary>Sorts again and hands every overlapping pair with at least one moving side to the world.</summary>
    public void FindPairs(PhysicsWorld world)
    {
        InsertionSort();
        var axis = _axis;
        for (var i = 0; i < _count; i++)
        {
            var a = _sorted[i];
            var activeA = PhysicsWorld.IsMoving(a);
            var maxA = Component(a.Shape.Max, axis);
            for (var j = i + 1; j < _count; j++)
            {
                var b = _sorted[j];
                if (Component(b.Shape.Min, axis) > maxA)
                {
                    break;
                }

                if ((activeA || PhysicsWorld.IsMoving(b)) && Overlap(a.Shape, b.Shape))
                {
                    world.OnCandidate(a, b);
                }
            }
        }
    }

    private static bool Overlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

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
