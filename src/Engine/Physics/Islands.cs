namespace Lantern.Engine;

/// <summary>
/// Groups the bodies that touch one another (through moving bodies, not through static ground) and lets a
/// group sleep only when every body in it has been at rest long enough; a group with a body that moves is awake whole.
/// </summary>
internal sealed class Islands
{
    private int[] _parent = new int[64];

    // Per root: whether every body of the island may sleep, and whether any of them sleeps already.
    private bool[] _ready = new bool[64];

    public void Update(List<Rigidbody> bodies, List<ContactPair> pairs, float timeToSleep)
    {
        var count = bodies.Count;
        if (_parent.Length < count)
        {
            _parent = new int[Math.Max(count, _parent.Length * 2)];
            _ready = new bool[_parent.Length];
        }

        for (var i = 0; i < count; i++)
        {
            _parent[i] = i;
        }

        foreach (var pair in pairs)
        {
            if (pair.WasTouching && !pair.IsTrigger && IsDynamic(pair.BodyA) && IsDynamic(pair.BodyB))
            {
                Union(pair.BodyA!.WorldIndex, pair.BodyB!.WorldIndex);
            }
        }

        for (var i = 0; i < count; i++)
        {
            _ready[i] = true;
        }

        for (var i = 0; i < count; i++)
        {
            var body = bodies[i];
            if (!body.IsKinematic && !body.IsSleeping && body.SleepTimer < timeToSleep)
            {
                _ready[Find(i)] = false;
            }
        }

        for (var i = 0; i < count; i++)
        {
            var body = bodies[i];
            if (body.IsKinematic)
            {
                continue;
            }

            var ready = _ready[Find(i)];
            if (ready && !body.IsSleeping)
            {
                body.Sleep();
            }
            else if (!ready && body.IsSleeping)
            {
                body.WakeUp();
            }
        }
    }

    private static bool IsDynamic(Rigidbody? body) => body is { IsKinematic: false, WorldIndex: >= 0 };

    private int Find(int i)
    {
        while (_parent[i] != i)
        {
            _parent[i] = _parent[_parent[i]];
            i = _parent[i];
        }

        return i;
    }

    private void Union(int a, int b)
    {
        var ra = Find(a);
        var rb = Find(b);
        if (ra != rb)
        {
            // The lower index becomes the root, so the grouping does not depend on the order pairs come in.
            if (ra < rb)
            {
                _parent[rb] = ra;
            }
            else
            {
                _parent[ra] = rb;
            }
        }
    }
}
