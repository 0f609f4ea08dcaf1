using Engine;

public static class VibrationUtils
{
    public static void VibrateLight() => Runtime.Current.Device.Vibrate(VibrationPulse.Light);

    public static void VibrateHeavy() => Runtime.Current.Device.Vibrate(VibrationPulse.Heavy);
}

/// <summary>Gives a light pulse each time the primary pointer is released.</summary>
public class VibrationTest : Behaviour
{
    protected override void OnFrame()
    {
        if (Runtime.Input.PointerReleased) VibrationUtils.VibrateLight();
    }
}

/// <summary>An empty behaviour the icon capture tool holds.</summary>
public class CameraCapture : Behaviour { }
