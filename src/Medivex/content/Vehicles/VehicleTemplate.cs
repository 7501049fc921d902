using System.Numerics;
using Medivex.Engine;

namespace Medivex.Content.Vehicles;

/// <summary>The body style a roster vehicle's model is built in.</summary>
public enum VehicleShape
{
    /// <summary>A cab in front of a tall box body (the classic ambulance).</summary>
    BoxAmbulance,
    /// <summary>A low estate car with a roof light bar.</summary>
    ResponseCar,
    /// <summary>A long high-roof van.</summary>
    Van,
    /// <summary>A fire engine: crew cab, lockers, a ladder on the roof.</summary>
    FireEngine,
    /// <summary>A heavy rescue truck: crew cab and a tall equipment body.</summary>
    RescueTruck,
}

/// <summary>
/// One roster vehicle as scene data: its look, its handling and its place in the game (requirements, water, trailer).
/// Lengths in metres, masses in kilograms, speeds in mph, forces derived from the mass.
/// </summary>
public sealed class VehicleTemplate
{
    public required string Name { get; init; }
    public required VehicleShape Shape { get; init; }
    public Color BodyColor { get; init; } = Color.White;
    public Color StripeColor { get; init; } = new(0.86f, 0.12f, 0.14f);
    public Color AccentColor { get; init; } = new(0.1f, 0.32f, 0.75f);
    public float Length { get; init; } = 6f;
    public float Width { get; init; } = 2.2f;
    public float Height { get; init; } = 2.7f;
    public float WheelRadius { get; init; } = 0.42f;
    public float SuspensionTravel { get; init; } = 0.3f;
    /// <summary>Axle positions along the body, metres from the centre (front first).</summary>
    public float[] Axles { get; init; } = { 2f, -2f };
    /// <summary>Half the distance between left and right tyres.</summary>
    public float Track { get; init; } = 0.95f;
    public float Mass { get; init; } = 3000f;
    /// <summary>Centre of mass height above the ground, metres (kept low so ordinary turns never roll it over).</summary>
    public float CenterOfMassHeight { get; init; } = 0.6f;
    /// <summary>Drive force as an acceleration, m/s².</summary>
    public float Acceleration { get; init; } = 4.5f;
    public float TopSpeedMph { get; init; } = 80f;
    public float MaxSteerAngle { get; init; } = 34f;
    public float HighSpeedSteerAngle { get; init; } = 8f;
    public float TireGrip { get; init; } = 1.15f;
    public float MilageNeededToUse { get; init; }
    public float HoursNeededToUse { get; init; }
    public int JobsNeededToUse { get; init; }
    public float WaterCapacity { get; init; } = 1f;
    /// <summary>Tow point for a trailer (local), on vehicles built to tow one.</summary>
    public Vector3? TrailerHitch { get; init; }

    /// <summary>Carries the three siren tones (stinger, wail, yelp) and their lights' switch.</summary>
    public bool HasSiren { get; init; } = true;
}
