/*
 * Supplies the fixed table of vehicle descriptions that VehiclesBuilder.Build walks by index; no
 * scene object is created here. An entry's position in the list is its id, and the builder derives
 * the parking slot, the trailer seed offset and the place in the manager's list from it. A
 * property that an entry leaves out takes the default from VehicleTemplate, so the Ambulance
 * steers up to 34 degrees with a tyre grip of 1.15.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Content.Vehicles;

/// <summary>
/// The five vehicles of the roster, in vehicle-id order. Id 0 is always usable; the others unlock by total miles
/// (1 and 4), completed jobs (2) and hours played (3). The response car and the paramedic van are built to tow a trailer.
/// </summary>
public static class VehicleRoster
{
    /// <summary>
    /// The colours must stay declared above Templates. Static initialisers run in textual order, so
    /// a colour moved below it would still hold its type's default value when the entries read it.
    /// </summary>
    public static readonly Color AmbulanceWhite = new(0.95f, 0.96f, 0.97f);
    public static readonly Color StripeRed = new(0.87f, 0.11f, 0.13f);
    public static readonly Color StripeBlue = new(0.12f, 0.36f, 0.82f);
    public static readonly Color RescueYellow = new(0.98f, 0.82f, 0.12f);
    public static readonly Color FireRed = new(0.80f, 0.08f, 0.07f);

    /// <summary>
    /// Built once, so repeated roster builds read the same template objects. Add new vehicles at
    /// the end: inserting one at index 1 would turn the Response Car into id 2, move its parking
    /// slot from 12 m to 24 m along +x and change its trailer seed.
    /// </summary>
    public static IReadOnlyList<VehicleTemplate> Templates { get; } = new[]
    {
        new VehicleTemplate
        {
            // The three unlock requirements are left out and so stay at 0. In Axles the front must
            // come first, because the builder steers index 0 and drives the later ones: 2.15 is
            // the steered axle here and -1.85 the driven one.
            Name = "Ambulance", Shape = VehicleShape.BoxAmbulance,
            BodyColor = AmbulanceWhite, StripeColor = StripeRed, AccentColor = StripeBlue,
            Length = 6.4f, Width = 2.3f, Height = 2.85f, WheelRadius = 0.43f, Axles = new[] { 2.15f, -1.85f }, Track = 1.0f,
            Mass = 3300f, CenterOfMassHeight = 0.62f, Acceleration = 4.6f, TopSpeedMph = 80f,
            WaterCapacity = 0.25f,
        },
        new VehicleTemplate
        {
            Name = "Response Car", Shape = VehicleShape.ResponseCar,
            BodyColor = AmbulanceWhite, StripeColor = RescueYellow, AccentColor = StripeBlue,
            Length = 4.6f, Width = 1.95f, Height = 1.62f, WheelRadius = 0.36f, SuspensionTravel = 0.26f,
            Axles = new[] { 1.42f, -1.38f }, Track = 0.84f,
            Mass = 1750f, CenterOfMassHeight = 0.42f, Acceleration = 5.8f, TopSpeedMph = 105f,
            MaxSteerAngle = 36f, HighSpeedSteerAngle = 7f, TireGrip = 1.2f,
            MilageNeededToUse = 5f, WaterCapacity = 0.4f,
            TrailerHitch = new Vector3(0, 0.85f, -2.25f),
        },
        new VehicleTemplate
        {
            Name = "Paramedic Van", Shape = VehicleShape.Van,
            BodyColor = AmbulanceWhite, StripeColor = new Color(0.14f, 0.62f, 0.30f), AccentColor = RescueYellow,
            Length = 7.0f, Width = 2.2f, Height = 2.75f, WheelRadius = 0.42f, Axles = new[] { 2.45f, -2.2f }, Track = 0.96f,
            Mass = 3100f, CenterOfMassHeight = 0.6f, Acceleration = 4.4f, TopSpeedMph = 84f,
            JobsNeededToUse = 3, WaterCapacity = 0.5f,
            TrailerHitch = new Vector3(0, 0.6f, -3.5f),
        },
        new VehicleTemplate
        {
            Name = "Fire Engine", Shape = VehicleShape.FireEngine,
            BodyColor = FireRed, StripeColor = AmbulanceWhite, AccentColor = RescueYellow,
            Length = 8.4f, Width = 2.5f, Height = 3.15f, WheelRadius = 0.52f, SuspensionTravel = 0.32f,
            Axles = new[] { 2.75f, -2.45f }, Track = 1.08f,
            Mass = 9500f, CenterOfMassHeight = 0.62f, Acceleration = 3.3f, TopSpeedMph = 70f,
            MaxSteerAngle = 32f, HighSpeedSteerAngle = 8f, TireGrip = 1.1f,
            HoursNeededToUse = 1f, WaterCapacity = 1f,
        },
        new VehicleTemplate
        {
            Name = "Heavy Rescue", Shape = VehicleShape.RescueTruck,
            BodyColor = AmbulanceWhite, StripeColor = StripeRed, AccentColor = RescueYellow,
            Length = 7.8f, Width = 2.45f, Height = 3.2f, WheelRadius = 0.5f, SuspensionTravel = 0.32f,
            Axles = new[] { 2.6f, -2.3f }, Track = 1.06f,
            Mass = 7600f, CenterOfMassHeight = 0.58f, Acceleration = 3.6f, TopSpeedMph = 74f,
            MilageNeededToUse = 25f, WaterCapacity = 0.75f,
        },
    };
}
