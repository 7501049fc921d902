using System.Numerics;
using Medivex.Engine;

namespace Medivex.Bot;

/// <summary>
/// Walks the character on foot to a point with the walking keys: W and S step forward and back, A and D to
/// the side, worked together so the step points straight at the target whichever way the view faces, and
/// the keypad's look keys turn the view towards it on the way. Stops within a radius.
/// </summary>
public sealed class BotWalker
{
    private readonly BotKeys keys;
    private Vector3 target;
    private float radius;
    private float stillTime;
    // The nearest the walk has come to the target: a walk pressed against something jitters on the spot, so
    // getting nowhere is told by no step closer, not by standing still.
    private float bestDistance;

    public BotWalker(BotKeys keys) => this.keys = keys;

    public bool IsWalking { get; private set; }
    public bool Arrived { get; private set; }
    /// <summary>True when the walk has come no closer for a couple of seconds (a wall or a car in the way).</summary>
    public bool Blocked { get; private set; }
    public Vector3 Target => target;

    public void WalkTo(Vector3 point, float within = 0.6f)
    {
        target = point;
        radius = within;
        IsWalking = true;
        Arrived = false;
        Blocked = false;
        stillTime = 0;
        bestDistance = float.PositiveInfinity;
    }

    public void Stop()
    {
        IsWalking = false;
        ReleaseKeys();
    }

    public void ReleaseKeys()
    {
        keys.Set(Key.W, false);
        keys.Set(Key.S, false);
        keys.Set(Key.A, false);
        keys.Set(Key.D, false);
        keys.Set(Key.Keypad4, false);
        keys.Set(Key.Keypad6, false);
    }

    /// <summary>One frame on foot; <paramref name="body"/> is the walking character.</summary>
    public void Update(Transform body, float dt)
    {
        if (!IsWalking) return;
        var pos = body.Position;
        var to = new Vector2(target.X - pos.X, target.Z - pos.Z);
        float dist = to.Length();
        if (dist <= radius)
        {
            IsWalking = false;
            Arrived = true;
            ReleaseKeys();
            return;
        }
        if (dist < bestDistance - 0.25f) { bestDistance = dist; stillTime = 0; }
        else stillTime += dt;
        Blocked = stillTime > 2f;

        var f = body.Forward;
        var fwd = new Vector2(f.X, f.Z);
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector2.UnitY;
        fwd = Vector2.Normalize(fwd);
        var right = new Vector2(fwd.Y, -fwd.X);
        var dir = to / dist;
        float ahead = Vector2.Dot(dir, fwd), side = Vector2.Dot(dir, right);
        // Slow down over the last metre so the step does not overshoot the spot.
        float scale = MathF.Min(1f, dist / 1.2f) / MathF.Max(MathF.Abs(ahead), MathF.Abs(side));
        keys.Modulate(Key.S, Key.W, ahead * scale);
        keys.Modulate(Key.A, Key.D, side * scale);

        // Turn the view towards where the walk goes.
        float turn = MathF.Atan2(side, ahead);
        float look = MathF.Abs(turn) < 0.15f ? 0f : Math.Clamp(turn * 0.8f, -1f, 1f);
        keys.Modulate(Key.Keypad4, Key.Keypad6, look);
    }
}
