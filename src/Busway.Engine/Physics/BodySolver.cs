using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Physics;

/// <summary>
/// Moves the bodies through one fixed step: gravity, drag and turning, then in sub-steps short enough that no body
/// passes through a thin wall, rest on the ground and on the tops of solid boxes, and a push out of solid boxes
/// sideways along the shortest oriented axis, shared between two loose bodies by their masses; sliding friction
/// last. The boxes the broad phase holds move with their bodies as they go.
/// </summary>
internal sealed class BodySolver(BroadPhase volumes)
{
    private const int MaxSubsteps = 8;
    private const float RestSpeed = 0.05f;
    // How far a grounded body follows the ground down in one step: a 30 % slope at 70 km/h.
    private const float GroundSnap = 0.12f;

    private readonly BroadPhase _volumes = volumes;
    private readonly List<int> _candidates = new(4 * PhysicsWorld.PairCapacity);
    private Func<float, float, float> _groundHeight = static (_, _) => 0f;

    /// <summary>Every body through <paramref name="dt"/>, over the ground the world gives.</summary>
    public void Step(float dt, Func<float, float, float> groundHeight)
    {
        _groundHeight = groundHeight;
        for (int b = 0; b < _volumes.Bodies.Count; b++) Integrate(b, dt);
    }

    private void Integrate(int b, float dt)
    {
        var rb = _volumes.Bodies[b];
        if (rb.IsKinematic || !rb.IsActiveAndEnabled) return;
        var t = rb.Transform;

        if (!rb.FreezeRotation && rb.AngularVelocityY != 0f)
        {
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rb.AngularVelocityY * MathUtil.Deg2Rad * dt) * t.Rotation;
            rb.AngularVelocityY *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
            for (int k = _volumes.BodySolidStart[b]; k < _volumes.BodySolidStart[b + 1]; k++)
            {
                ref var e = ref _volumes.Entries[_volumes.BodySolids[k]];
                e.Box = e.Collider.WorldBox;
                e.BoxFresh = false;
            }
        }

        var v = rb.Velocity;
        if (rb.UseGravity) v += PhysicsWorld.Gravity * dt;
        if (rb.Drag > 0f) v *= MathF.Max(0f, 1f - rb.Drag * dt);

        var start = t.Position;
        var shift = Vector3.Zero;
        bool grounded = false;
        float groundLevel = rb.GroundLevel;

        int steps = Substeps(b, v, dt);
        float h = dt / steps;
        for (int s = 0; s < steps; s++)
        {
            Shift(b, v * h, ref shift);
            RestOnGround(b, start + shift, ref v, ref shift, ref grounded, ref groundLevel);
            ResolveContacts(b, ref v, ref shift, ref grounded, ref groundLevel);
        }
        // A body that rested on the ground a step ago and is not thrown up keeps to it where the ground falls away
        // by a little (down a slope, over a crest), as a vehicle on its springs does, rather than hopping from one
        // step to the next with its wheels, and so its brakes, off the road.
        if (!grounded && rb.Grounded && v.Y <= 0f) RestOnGround(b, start + shift, ref v, ref shift, ref grounded, ref groundLevel, GroundSnap);

        if (grounded)
        {
            // Sliding friction on whatever the body rests on, then rest once it is slow enough.
            var flat = new Vector3(v.X, 0, v.Z);
            float speed = flat.Length();
            float slow = rb.Friction * dt;
            if (speed <= MathF.Max(slow, RestSpeed * (rb.Friction > 0f ? 1f : 0f))) { v.X = 0; v.Z = 0; }
            else if (slow > 0f) v -= flat * (slow / speed);
        }

        // Resting bodies are pulled down and pushed back up every step; what is left is rounding, not motion.
        if (MathF.Abs(shift.Y) < 1e-5f) shift.Y = 0f;
        if (shift != Vector3.Zero) t.Position = start + shift;
        rb.Velocity = v;
        rb.Grounded = grounded;
        rb.GroundLevel = groundLevel;
    }

    /// <summary>Enough sub-steps that a body never moves more than about half its thinnest side at once.</summary>
    private int Substeps(int b, Vector3 v, float dt)
    {
        float travel = v.Length() * dt;
        if (travel <= 0.05f) return 1;
        float thin = float.MaxValue;
        for (int k = _volumes.BodySolidStart[b]; k < _volumes.BodySolidStart[b + 1]; k++)
        {
            var half = _volumes.Entries[_volumes.BodySolids[k]].Box.Half;
            thin = MathF.Min(thin, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        }
        if (thin == float.MaxValue) return 1;
        return Math.Clamp((int)MathF.Ceiling(travel / MathF.Max(0.1f, thin)), 1, MaxSubsteps);
    }

    private void Shift(int b, Vector3 delta, ref Vector3 shift)
    {
        shift += delta;
        for (int k = _volumes.BodySolidStart[b]; k < _volumes.BodySolidStart[b + 1]; k++)
        {
            ref var e = ref _volumes.Entries[_volumes.BodySolids[k]];
            e.Box.Center += delta;
            e.BoxFresh = false;
        }
    }

    private void RestOnGround(int b, Vector3 position, ref Vector3 v, ref Vector3 shift, ref bool grounded, ref float groundLevel, float snap = 0f)
    {
        float bottom = float.MaxValue, ground = float.MinValue;
        int first = _volumes.BodySolidStart[b], end = _volumes.BodySolidStart[b + 1];
        for (int k = first; k < end; k++)
        {
            ref var e = ref _volumes.Entries[_volumes.BodySolids[k]];
            if (!e.Active) continue;
            bottom = MathF.Min(bottom, e.Box.Bottom);
            ground = MathF.Max(ground, _groundHeight(e.Box.Center.X, e.Box.Center.Z));
            for (int c = 0; c < 4; c++)
            {
                var p = e.Box.FootprintCorner(c);
                ground = MathF.Max(ground, _groundHeight(p.X, p.Z));
            }
        }
        if (bottom == float.MaxValue)
        {
            bottom = position.Y;
            ground = _groundHeight(position.X, position.Z);
        }
        if (bottom > ground + 1e-4f + snap) return;
        if (bottom < ground || snap > 0f) Shift(b, new Vector3(0, ground - bottom, 0), ref shift);
        if (v.Y < 0f) v.Y = 0f;
        grounded = true;
        groundLevel = ground;
    }

    private void ResolveContacts(int b, ref Vector3 v, ref Vector3 shift, ref bool grounded, ref float groundLevel)
    {
        var rb = _volumes.Bodies[b];
        for (int k = _volumes.BodySolidStart[b]; k < _volumes.BodySolidStart[b + 1]; k++)
        {
            int ai = _volumes.BodySolids[k];
            if (!_volumes.Entries[ai].Active) continue;
            var bounds = _volumes.Entries[ai].Box.Bounds;
            _candidates.Clear();
            _volumes.Grid.Query(bounds.Min.X, bounds.Min.Z, bounds.Max.X, bounds.Max.Z, _candidates);
            for (int i = 0; i < _candidates.Count; i++)
                if (!_volumes.Entries[_candidates[i]].Mover) Contact(ai, _candidates[i], rb, ref v, ref shift, ref grounded, ref groundLevel);
            for (int i = 0; i < _volumes.Movers.Count; i++) Contact(ai, _volumes.Movers[i], rb, ref v, ref shift, ref grounded, ref groundLevel);
            for (int i = 0; i < _volumes.BodyEntries.Count; i++)
            {
                int oi = _volumes.BodyEntries[i];
                if (_volumes.Entries[oi].Body != b) Contact(ai, oi, rb, ref v, ref shift, ref grounded, ref groundLevel);
            }
        }
    }

    private void Contact(int ai, int oi, Rigidbody rb, ref Vector3 v, ref Vector3 shift, ref bool grounded, ref float groundLevel)
    {
        ref var o = ref _volumes.Entries[oi];
        if (!o.Active || o.Trigger) return;
        ref var a = ref _volumes.Entries[ai];
        if (!Obb.Overlaps(a.Box, o.Box)) return;
        if (!Obb.HorizontalPush(a.Box, o.Box, out var normal, out var depth)) return;

        float dy = a.Box.Center.Y - o.Box.Center.Y;
        float vertical = a.Box.Radius(Vector3.UnitY) + o.Box.Radius(Vector3.UnitY) - MathF.Abs(dy);
        // Landing on a box (or bumping its underside) only when the body is mostly above (below) it and the
        // vertical overlap is the smaller one; otherwise it is a wall, however low, and pushes sideways.
        bool onTop = a.Box.Center.Y > o.Box.Top && vertical <= depth;
        bool under = a.Box.Center.Y < o.Box.Bottom && vertical <= depth;
        if (onTop) { normal = Vector3.UnitY; depth = vertical; }
        else if (under) { normal = -Vector3.UnitY; depth = vertical; }

        Rigidbody? other = o.Body >= 0 ? _volumes.Bodies[o.Body] : null;
        bool otherMoves = other is { IsKinematic: false } && other.IsActiveAndEnabled;
        float invA = rb.Mass > 0f ? 1f / rb.Mass : 0f;
        float invB = otherMoves && other!.Mass > 0f ? 1f / other.Mass : 0f;
        float share = invA + invB > 0f ? invA / (invA + invB) : 1f;

        int b = a.Body;
        Shift(b, normal * (depth * share), ref shift);
        if (otherMoves && share < 1f) MoveOther(o.Body, -normal * (depth * (1f - share)));

        var vb = otherMoves ? other!.Velocity : Vector3.Zero;
        float closing = Vector3.Dot(v - vb, normal);
        if (closing < 0f)
        {
            float j = -closing / (invA + invB > 0f ? invA + invB : 1f);
            v += normal * (j * invA);
            if (otherMoves) other!.Velocity = vb - normal * (j * invB);
        }
        if (onTop)
        {
            grounded = true;
            groundLevel = o.Box.Top;
        }
    }

    /// <summary>Pushes another loose body aside: its placement and its cached boxes.</summary>
    private void MoveOther(int b, Vector3 delta)
    {
        var t = _volumes.Bodies[b].Transform;
        t.Position += delta;
        for (int k = _volumes.BodySolidStart[b]; k < _volumes.BodySolidStart[b + 1]; k++)
        {
            ref var e = ref _volumes.Entries[_volumes.BodySolids[k]];
            e.Box.Center += delta;
            e.BoxFresh = false;
        }
    }
}
