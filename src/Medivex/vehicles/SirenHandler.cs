using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>
/// The flash pattern of a vehicle's siren lights. Each light has its own cycle of start + end + wait seconds and is lit
/// from start to start + end (both ends included), so lights with different timings flash out of step. Switching off
/// darkens every light at once and keeps the counters, so switching on again resumes each cycle where it stopped.
/// </summary>
public sealed class SirenHandler : Component
{
    public bool SirenActive;
    public readonly List<SirenLight> SirenLights = new();
    public readonly List<float> SirenTimingsStart = new();
    public readonly List<float> SirenTimingsEnd = new();
    public readonly List<float> SirenTimingsWait = new();
    public readonly List<float> SirenCounters = new();

    /// <summary>Adds a light with its timing (seconds) and its counter of 0.</summary>
    public void AddLight(SirenLight light, float start, float end, float wait)
    {
        SirenLights.Add(light);
        SirenTimingsStart.Add(start);
        SirenTimingsEnd.Add(end);
        SirenTimingsWait.Add(wait);
        SirenCounters.Add(0f);
    }

    protected override void Awake()
    {
        // One counter per light listed before creation.
        while (SirenCounters.Count < SirenLights.Count) SirenCounters.Add(0f);
    }

    public void SetSirenState(bool Active)
    {
        SirenActive = Active;
        if (!Active) AllOff();
    }

    /// <summary>Every counter back to 0 and every light off.</summary>
    public void CounterReset()
    {
        for (int i = 0; i < SirenCounters.Count; i++) SirenCounters[i] = 0f;
        AllOff();
    }

    private void AllOff()
    {
        for (int i = 0; i < SirenLights.Count; i++) SirenLights[i]?.SetOn(false);
    }

    protected override void Update()
    {
        if (!SirenActive) return;
        Step(Time.DeltaTime);
    }

    /// <summary>One frame of the pattern with a frame time of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < SirenLights.Count; i++)
        {
            float start = SirenTimingsStart[i], end = SirenTimingsEnd[i], wait = SirenTimingsWait[i];
            float c = SirenCounters[i];
            if (c < start + end + wait) c += dt;
            else c = 0f;
            SirenCounters[i] = c;
            bool on = start <= c && c <= start + end;
            var light = SirenLights[i];
            if (light != null && light.IsOn != on) light.SetOn(on);
        }
    }
}
