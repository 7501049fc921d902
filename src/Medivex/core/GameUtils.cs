using System.Collections;
using Medivex.Engine;

namespace Medivex.Core;

/// <summary>Timed waits, smooth value changes, shuffling and a few small helpers shared by the game's parts.</summary>
public static class GameUtils
{
    /// <summary>A routine that waits <paramref name="time"/> seconds of scaled game time, then runs <paramref name="afterWait"/>.</summary>
    /// <remarks>A wait of 0 still yields once, so the action runs on the routine's next step and never inside the start call.</remarks>
    public static IEnumerator WaitFor(float time, Action? afterWait)
    {
        yield return new WaitForSeconds(time);
        afterWait?.Invoke();
    }

    /// <summary>
    /// A routine that feeds <paramref name="callback"/> a value moving linearly from <paramref name="from"/> to
    /// <paramref name="to"/> over <paramref name="time"/> scaled seconds, one value per frame, the first already one
    /// frame in; <paramref name="to"/> is always delivered last, then <paramref name="handler"/> runs.
    /// </summary>
    public static IEnumerator SmoothChange(float from, float to, float time, Action<float>? callback, Action? handler)
    {
        if (callback == null) yield break;
        if (time <= 0f) callback(to);
        float t = 0f;
        while (t < time)
        {
            t += Time.DeltaTime;
            callback(MathUtil.Lerp(from, to, t / time));
            yield return null;
        }
        callback(to);
        handler?.Invoke();
    }

    /// <summary>
    /// Shuffles <paramref name="list"/> in place (Fisher–Yates from the front), drawing from <paramref name="random"/>
    /// (a caller's own seeded generator) or the shared one.
    /// </summary>
    public static void Shuffle<T>(IList<T> list, Random? random = null)
    {
        random ??= Random.Shared;
        int count = list.Count;
        for (int i = 0; i < count - 1; i++)
        {
            int j = random.Next(i, count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>All values of <typeparamref name="TEnum"/>, in ascending numeric order.</summary>
    public static TEnum[] GetEnumValues<TEnum>() where TEnum : struct, Enum
    {
        var values = Enum.GetValues<TEnum>();
        // The runtime orders by the unsigned bit pattern, which puts negative values last.
        Array.Sort(values, static (a, b) => Convert.ToInt64(a).CompareTo(Convert.ToInt64(b)));
        return values;
    }

    /// <summary>The amount needed to rise from <paramref name="level"/> to the next level.</summary>
    public static float AmountForLevelUp(int level) =>
        level <= 10 ? level * (level + 1) * 1200f : level * (level + 1) * 3600f;
}
