using System.Numerics;
using Medivex.Engine;

namespace Medivex.Content.Vehicles;

/// <summary>One flashing lamp of a light bar: where it sits, its colour and its timing (seconds).</summary>
public readonly record struct LampTemplate(Vector3 Position, Color Color, float Start, float End, float Wait, Vector3 Size);
