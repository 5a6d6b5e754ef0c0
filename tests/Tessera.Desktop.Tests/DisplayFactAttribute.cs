namespace Tessera.Desktop.Tests;

/// <summary>A test that needs a display (an X server or Xvfb); skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: DISPLAY is not set. Run under xvfb-run -a -s \"-screen 0 1280x720x24\" to include the window tests.";
    }
}
