namespace Ferry.Engine;

/// <summary>Takes a picture of the window.</summary>
internal interface IScreenCapture
{
    /// <summary>Writes the last drawn frame as a PNG; throws with a reason when the host has no window.</summary>
    void SaveScreenshot(string path);
}
