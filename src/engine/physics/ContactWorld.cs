using System.Numerics;

namespace Corvane.Engine;

// ContactWorld: finds which colliders overlap at each fixed step and tells their behaviours.
// Broad phase: sort and sweep on x. The shape list stays sorted by each shape's left edge from one
// step to the next, so the insertion sort that restores the order after the shapes moved costs
// about O(n) when they move a little; the sweep then compares a shape only with those whose left
// edge lies before its right edge, and keeps pairs whose bounds also meet in y (and z for volumes).
// Pairs where neither side has a moving body, and 2D-3D pairs, are skipped. Narrow phase: exact
// box, circle and sphere tests. Pairs are keyed by the two instance ids; the pairs of the last step
// are kept to tell begin, stay and end apart.
// Cost: a step is O(n + candidate pairs); nothing is allocated once the pair tables have grown.

/// <summary>
/// The world's colliders and their contacts, advanced after each fixed step's callbacks and
/// fixed-phase tweens. Also answers rays, for pointer events on world objects.
/// </summary>
public sealed class ContactWorld
{
    private readonly Application _application;
    private readonly List<ContactShape> _shapes = new();
    private Dictionary<long, Pair> _now = new();
    private Dictionary<long, Pair> _before = new();
    private readonly List<ShapeHit> _hits = new();

    private readonly record struct Pair(ContactShape A, ContactShape B);

    internal ContactWorld(Application application) => _application = application;

    /// <summary>Colliders taking part in contacts now.</summary>
    public int ShapeCount => _shapes.Count;

    internal void Register(ContactShape shape)
    {
        if (shape.Slot >= 0) return;
        shape.Slot = _shapes.Count;
        _shapes.Add(shape);
    }

    internal void Unregister(ContactShape shape)
    {
        if (shape.Slot < 0) return;
        var last = _shapes[^1];
        _shapes[shape.Slot] = last;
        last.Slot = shape.Slot;
        _shapes.RemoveAt(_shapes.Count - 1);
        shape.Slot = -1;
    }

    /// <summary>One fixed step: placements, pairs, then begin/stay/end to the behaviours.</summary>
    internal void Step()
    {
        FindPairs();
        foreach (var (key, pair) in _now) Send(pair, _before.ContainsKey(key) ? ContactPhase.Stay : ContactPhase.Begin);
        foreach (var (key, pair) in _before)
            if (!_now.ContainsKey(key)) Send(pair, ContactPhase.End);
    }

    private void FindPairs()
    {
        foreach (var s in _shapes) Refresh(s);
        SortByLeftEdge();
        (_before, _now) = (_now, _before);
        _now.Clear();
        var count = _shapes.Count;
        for (var i = 0; i < count; i++)
        {
            var a = _shapes[i];
            for (var j = i + 1; j < count; j++)
            {
                var b = _shapes[j];
                if (b.Min.X >= a.Max.X) break;
                if (a.Is2D != b.Is2D || !(a.HasBody || b.HasBody)) continue;
                if (b.Min.Y >= a.Max.Y || a.Min.Y >= b.Max.Y) continue;
                if (!a.Is2D && (b.Min.Z >= a.Max.Z || a.Min.Z >= b.Max.Z)) continue;
                if (!Overlap(a, b)) continue;
                var (lo, hi) = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
                _now[((long)lo.InstanceId << 32) | (uint)hi.InstanceId] = new Pair(lo, hi);
            }
        }
    }

    private static void Refresh(ContactShape s)
    {
        s.Refresh();
        s.HasBody = s.SceneObject.GetComponent<MovingBody>() is { IsActiveAndEnabled: true };
    }

    private void SortByLeftEdge()
    {
        for (var i = 1; i < _shapes.Count; i++)
        {
            var s = _shapes[i];
            var j = i - 1;
            while (j >= 0 && _shapes[j].Min.X > s.Min.X)
            {
                _shapes[j + 1] = _shapes[j];
                _shapes[j + 1].Slot = j + 1;
                j--;
            }
            _shapes[j + 1] = s;
            s.Slot = j + 1;
        }
    }

    /// <summary>The exact test, once the bounds meet. 2D shapes ignore z.</summary>
    private static bool Overlap(ContactShape a, ContactShape b)
    {
        if (!a.IsRound && !b.IsRound) return true;
        if (a.IsRound && b.IsRound) return Distance2(a.Centre, b.Centre, a.Is2D) < (a.Radius + b.Radius) * (a.Radius + b.Radius);
        var (box, round) = a.IsRound ? (b, a) : (a, b);
        var closest = Vector3.Clamp(round.Centre, box.Min, box.Max);
        return Distance2(closest, round.Centre, a.Is2D) < round.Radius * round.Radius;
    }

    private static float Distance2(Vector3 p, Vector3 q, bool flat)
    {
        var d = p - q;
        if (flat) d.Z = 0;
        return d.LengthSquared();
    }

    private void Send(in Pair pair, ContactPhase phase)
    {
        var trigger = pair.A.IsTrigger || pair.B.IsTrigger;
        Tell(pair.A, pair.B, phase, trigger);
        Tell(pair.B, pair.A, phase, trigger);
    }

    /// <summary>Calls the listening behaviours of <paramref name="self"/>'s object about <paramref name="other"/>.</summary>
    private void Tell(ContactShape self, ContactShape other, ContactPhase phase, bool trigger)
    {
        // A listener earlier in this step may have destroyed either side: begin and stay need both,
        // end still reaches the object that is left.
        if (phase != ContactPhase.End && !(self.IsAlive && other.IsAlive)) return;
        var obj = self.SceneObject;
        if (!obj.IsAlive) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            try
            {
                if (self.Is2D && b is IContactListener2D flat) Tell2D(flat, other, phase, trigger);
                else if (!self.Is2D && b is IContactListener3D deep) Tell3D(deep, other, phase, trigger);
            }
            catch (Exception e)
            {
                _application.LogException(e, b);
            }
        }
    }

    private static void Tell2D(IContactListener2D l, ContactShape other, ContactPhase phase, bool trigger)
    {
        switch (phase, trigger)
        {
            case (ContactPhase.Begin, true): l.OnTriggerBegin2D(other); break;
            case (ContactPhase.Stay, true): l.OnTriggerStay2D(other); break;
            case (ContactPhase.End, true): l.OnTriggerEnd2D(other); break;
            case (ContactPhase.Begin, false): l.OnCollisionBegin2D(new ContactRecord(other)); break;
            case (ContactPhase.Stay, false): l.OnCollisionStay2D(new ContactRecord(other)); break;
            case (ContactPhase.End, false): l.OnCollisionEnd2D(new ContactRecord(other)); break;
        }
    }

    private static void Tell3D(IContactListener3D l, ContactShape other, ContactPhase phase, bool trigger)
    {
        switch (phase, trigger)
        {
            case (ContactPhase.Begin, true): l.OnTriggerBegin3D(other); break;
            case (ContactPhase.Stay, true): l.OnTriggerStay3D(other); break;
            case (ContactPhase.End, true): l.OnTriggerEnd3D(other); break;
            case (ContactPhase.Begin, false): l.OnCollisionBegin3D(new ContactRecord(other)); break;
            case (ContactPhase.Stay, false): l.OnCollisionStay3D(new ContactRecord(other)); break;
            case (ContactPhase.End, false): l.OnCollisionEnd3D(new ContactRecord(other)); break;
        }
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>. A 2D area
    /// is hit where the ray crosses the plane of its object (constant z).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit, bool includeTriggers = true)
    {
        RaycastAll(origin, direction, maxDistance, _hits, includeTriggers);
        hit = _hits.Count > 0 ? _hits[0] : default;
        var found = _hits.Count > 0;
        _hits.Clear();
        return found;
    }

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<ShapeHit> results, bool includeTriggers = true)
    {
        results.Clear();
        if (direction == Vector3.Zero) throw new ArgumentException("A ray needs a direction.", nameof(direction));
        direction = Vector3.Normalize(direction);
        foreach (var s in _shapes)
        {
            if (!includeTriggers && s.IsTrigger) continue;
            s.Refresh();
            if (Cast(s, origin, direction, out var distance) && distance <= maxDistance)
                results.Add(new ShapeHit(s, distance, origin + direction * distance));
        }
        results.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
    }

    private static bool Cast(ContactShape s, Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0;
        if (s.Is2D)
        {
            if (MathF.Abs(direction.Z) < 1e-6f)
            {
                if (MathF.Abs(origin.Z - s.Centre.Z) > 1e-6f) return false;
            }
            else
            {
                distance = (s.Centre.Z - origin.Z) / direction.Z;
                if (distance < 0) return false;
            }
            var p = origin + direction * distance;
            if (s.IsRound) return new Vector2(p.X - s.Centre.X, p.Y - s.Centre.Y).LengthSquared() <= s.Radius * s.Radius;
            return p.X >= s.Min.X && p.X <= s.Max.X && p.Y >= s.Min.Y && p.Y <= s.Max.Y;
        }
        return s.IsRound ? CastSphere(s, origin, direction, out distance) : CastBox(s, origin, direction, out distance);
    }

    private static bool CastSphere(ContactShape s, Vector3 origin, Vector3 direction, out float distance)
    {
        var m = origin - s.Centre;
        var b = Vector3.Dot(m, direction);
        var c = m.LengthSquared() - s.Radius * s.Radius;
        distance = 0;
        if (c <= 0) return true;  // starts inside
        var disc = b * b - c;
        if (b > 0 || disc < 0) return false;
        distance = -b - MathF.Sqrt(disc);
        return true;
    }

    private static bool CastBox(ContactShape s, Vector3 origin, Vector3 direction, out float distance)
    {
        var near = 0f;
        var far = float.PositiveInfinity;
        distance = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            var lo = s.Min[axis];
            var hi = s.Max[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        distance = near;
        return true;
    }
}
