/*
 * Measures the time and allocations of two jobs the engine does each frame, mixing audio and
 * polling input, in two independent benchmark classes. In each, BenchmarkDotNet runs Setup once
 * per parameter set, then the benchmark method many times, then Cleanup, which disposes the scene.
 * Setup keeps what it builds in fields, so that building cost stays out of the measured figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Medivex.Engine;
using Medivex.Services;

namespace Medivex.Bench;

/// <summary>
/// One frame of the software mixer (1/60 s at 44.1 kHz) with a busy street's worth of sources: looping engine
/// hums and sirens placed around the listener at different pitches. Must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    private const int FrameSamples = AudioSystem.SampleRate / 60;

    [Params(8, 32)]
    public int Sources;

    private Scene scene = null!;
    private AudioSystem audio = null!;
    private float[] block = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        scene = new Scene();
        scene.CreateObject("ears").AddComponent<AudioListener>();
        var hum = StockSounds.EngineHum();
        var wail = StockSounds.SirenWail();
        // The fixed seed gives the same positions and pitches in every run, so results can be
        // compared.
        var rng = new Random(3);
        for (int i = 0; i < Sources; i++)
        {
            var obj = scene.CreateObject("car " + i);
            obj.Transform.Position = new Vector3(rng.Next(-80, 80), 0, rng.Next(-80, 80));
            var s = obj.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            // One source in eight is a siren: one of 8, or four of 32 (0, 8, 16 and 24).
            s.Clip = i % 8 == 0 ? wail : hum;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.Pitch = 0.8f + (float)rng.NextDouble() * 0.8f;
            s.Play();
        }
        audio = AudioSystem.For(scene);
        // Two floats per sample frame: 44,100 / 60 = 735 frames need 1,470.
        block = new float[FrameSamples * 2];
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public float MixOneFrame()
    {
        audio.Render(block, FrameSamples);
        // Returning a sample uses the result, so the work can't be optimised away.
        return block[0];
    }
}

/// <summary>The input system's frame-start poll with a controller plugged in. Must allocate nothing.</summary>
[MemoryDiagnoser]
public class InputPollBench
{
    private Scene scene = null!;
    private InputDevices input = null!;
    private ScriptedInputDevice device = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        scene = new Scene();
        device = new ScriptedInputDevice();
        input = InputDevices.Install(scene, device);
        device.ConnectController(0, "Xbox Wireless Controller");
        device.PressKey(Key.W);
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public bool PollFrame()
    {
        frame++;
        device.MoveMouse(frame % 640, 100);
        device.SetAxis(0, ControllerAxis.LeftX, (frame % 100) / 100f);
        // The mouse and stick change on each call, but Space is tapped only on every 16th, so both
        // polls with a tap and polls without one are measured.
        if ((frame & 15) == 0) device.TapKey(Key.Space);
        input.Poll();
        return input.GetKeyDown(Key.Space);
    }
}
