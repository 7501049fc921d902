using System.Collections;

namespace Medivex.Engine;

/// <summary>
/// A running timed routine: a plain enumerator advanced by the scene. Yield <c>null</c> for the next frame,
/// a <see cref="YieldInstruction"/> to wait, another enumerator to run it to its end first, or a
/// <see cref="Routine"/> to wait for that routine.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind kind;
    internal double resumeAt;                // scaled or real seconds, by kind
    internal Func<bool>? condition;
    internal Routine? awaited;

    internal Routine(Component? owner, string? name)
    {
        Owner = owner;
        Name = name;
    }

    public Component? Owner { get; }
    public string? Name { get; }
    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

internal enum WaitKind { NextFrame, Scaled, Realtime, EndOfFrame, FixedUpdate, Until, While, Routine }
