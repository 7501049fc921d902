namespace Medivex.Ui;

/// <summary>One in-game message waiting for the one on screen to end.</summary>
public sealed class QueuedIngameMessageStorage
{
    public string Message = "";

    /// <summary>Seconds from the start of display to the start of the fade-out.</summary>
    public float TimeUntilFade = 5f;

    /// <summary>Length of the fade-in and of the fade-out, seconds.</summary>
    public float TimeOfFadeInOut = 1f;

    public QueuedIngameMessageStorage() { }

    public QueuedIngameMessageStorage(string message, float timeUntilFade, float timeOfFadeInOut)
    {
        Message = message;
        TimeUntilFade = timeUntilFade;
        TimeOfFadeInOut = timeOfFadeInOut;
    }
}
