using System.Globalization;
namespace CodeBase.Infrastructure.DebugTools;

/// <summary>
/// The 1 key of the main row saves a numbered screenshot named after the screen size, in every build. One
/// instance serves the whole run: it survives scene loads, and the numbering is not saved.
/// </summary>
public class SimpleScreenshoter : SceneComponent
{
    public const Key ScreenshotKey = Key.Digit1;
    public const string Folder = "Screenshots/";

    private static int index;

    protected override void OnCreate() => Node.KeepAcrossLoads();

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(ScreenshotKey)) return;
        // relative to the data folder; the window creates the folder and warns if the file cannot be written
        Screen.Capture(string.Create(CultureInfo.InvariantCulture, $"{Folder}{Screen.Width}x{Screen.Height}_{index}.png"));
        index++;
    }
}
