using Vorn.Engine;

namespace vorn.framework;

/// <summary>The device calls the scripts make: screen resolution and quitting. No state. Main thread only.</summary>
public class PhoneHelper
{
    /// <summary>
    /// Sets the screen to <paramref name="de_width"/> × <paramref name="de_height"/> pixels in full-screen mode.
    /// Both must be positive; the engine refuses other sizes with an <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public static void setDesignContentScale(int de_width, int de_height)
    {
        Screen.SetResolution(de_width, de_height, true);
    }

    /// <summary>Asks the engine to quit: the loop stops after the current frame.</summary>
    public static void GameQuit()
    {
        Application.Quit();
    }
}
