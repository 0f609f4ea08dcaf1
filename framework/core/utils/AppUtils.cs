using System.Security.Cryptography;
using System.Text;
using Engine;
using Quenlit;

/// <summary>The advertising and device identifiers and short toasts, through the device bridge.</summary>
public static class AppUtils
{
    const string NoAddress = "00000000000000000000000000000000";

    static DeviceBridge Bridge => Runtime.Current.Device;

    /// <summary>The advertising identifier, "none" when the user reset or limited it, "DEFAULT" when unavailable.</summary>
    public static string GetAdId()
    {
        try
        {
            var info = Bridge.GetAdvertisingIdInfo();
            if (info is null) return "DEFAULT";
            return string.IsNullOrEmpty(info.Id) ? "none" : info.Id;
        }
        catch (PlatformNotSupportedException)
        {
            // A desktop has no advertising service: expected, not a fault.
            Log.Info("No advertising identifier on this platform; using \"DEFAULT\".");
            return "DEFAULT";
        }
        catch (Exception e)
        {
            Log.Warning(e.ToString());
            return "DEFAULT";
        }
    }

    /// <summary>An MD5 text of the first device identifier found; the same on every call while its source stays.</summary>
    public static string generateDeviceUniqueIdentifier(bool oldBehavior)
    {
        var bridge = Bridge;
        var id = "";
        var failed = false;
        try
        {
            id = bridge.GetTelephonyDeviceId() ?? "";
        }
        catch (Exception)
        {
            failed = true;
        }

        if ((failed && !oldBehavior) || (!failed && id.Length == 0 && oldBehavior))
            id = bridge.GetSecureDeviceId() ?? "";

        if (id.Length == 0)
        {
            string? line;
            try { line = bridge.ReadNetworkAddressLine(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException) { line = NoAddress; }
            // A file without any line counts as an empty one.
            id = (line ?? "").Replace(":", "", StringComparison.Ordinal);
        }

        if (id.Length == 0) id = Guid.NewGuid().ToString();
        return getMd5Hash(id);
    }

    public static string getMd5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Length == 0) return "";
        return IOHelper.Hex(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>Shows the text as a short toast; a failure is logged, never thrown.</summary>
    public static void ToastText(string txt)
    {
        try
        {
            Bridge.ShowToast(txt);
        }
        catch (Exception e) { CaughtErrors.Report(e, "The toast could not be shown"); }
    }
}
