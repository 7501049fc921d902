using Medivex.Vehicles;

namespace Medivex.Controls;

/// <summary>The driving input bridge reads the player's throttle and steering through this.</summary>
public partial class InputManager : IDrivingInput
{
    float IDrivingInput.GetAcceleration() => GetAcceleration(MovementType.Both);
    float IDrivingInput.GetHorizontalTurn() => GetHorizontalTurn(MovementType.Both);
    float IDrivingInput.GetHandbrake() => GetHandbrake();
}
