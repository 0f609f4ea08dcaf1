using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The advertising identifier the device's advertising service reports; <see cref="Id"/> may be empty.</summary>
public sealed record AdvertisingIdInfo(string? Id);

public enum VibrationPulse { Light, Heavy }

/// <summary>
/// The device services game code asks the platform for: identifiers, short on-screen messages and
/// vibration. This class answers as a desktop does; tests and other hosts derive from it.
/// </summary>
public class DeviceBridge
{
    /// <summary>File in the data folder holding the random id made for this installation.</summary>
    public const string InstallIdFileName = "install-id.txt";

    readonly Runtime _runtime;
    // Once made, the id stays for the run even when it could not be written down.
    string? _installId;

    public DeviceBridge(Runtime runtime) => _runtime = runtime;

    /// <summary>Shows a short message on screen; set by the UI once it exists. Until then toasts are logged.</summary>
    public Action<string>? ToastPresenter { get; set; }

    /// <summary>The advertising service's answer; null when it gives no answer object.</summary>
    /// <exception cref="PlatformNotSupportedException">There is no advertising service (always, on a desktop).</exception>
    public virtual AdvertisingIdInfo? GetAdvertisingIdInfo() =>
        throw new PlatformNotSupportedException("The advertising identifier service is not available on this device.");

    /// <summary>The telephony service's device identifier.</summary>
    /// <exception cref="PlatformNotSupportedException">There is no telephony service (always, on a desktop).</exception>
    public virtual string? GetTelephonyDeviceId() =>
        throw new PlatformNotSupportedException("There is no telephony service on this device.");

    /// <summary>The system's own id of this installation: on a desktop, a random id kept in the data folder.</summary>
    public virtual string? GetSecureDeviceId() => _installId ??= ReadOrCreateInstallId();

    /// <summary>The first line of the device's network hardware address file.</summary>
    /// <exception cref="IOException">The address cannot be read (always, on a desktop: it is never read).</exception>
    public virtual string? ReadNetworkAddressLine() =>
        throw new IOException("The network hardware address is not read on this device.");

    /// <summary>Shows <paramref name="text"/> briefly; on the main thread at the start of the next frame.</summary>
    public virtual void ShowToast(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _runtime.MainThread.Post(() =>
        {
            if (ToastPresenter is { } present) present(text);
            else Log.Info("Toast: " + text);
        });
    }

    public virtual void Vibrate(VibrationPulse pulse) => Log.Info($"Vibration: {pulse.ToString().ToLowerInvariant()} pulse");

    string ReadOrCreateInstallId()
    {
        var path = Path.Combine(_runtime.App.DataFolder, InstallIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length > 0) return kept;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the installation id {path}: {e.Message}");
        }

        var id = _runtime.NewId();
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, id);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep the installation id in {path}: {e.Message}", e);
        }
        return id;
    }
}

/// <summary>Each runtime's device bridge, made on first use.</summary>
public static class DeviceBridgeAccess
{
    static readonly ConditionalWeakTable<Runtime, DeviceBridge> Bridges = new();

    extension(Runtime runtime)
    {
        /// <summary>The device bridge of this runtime; replace it to answer as another device would.</summary>
        public DeviceBridge Device
        {
            get => Bridges.GetValue(runtime, static r => new DeviceBridge(r));
            set => Bridges.AddOrUpdate(runtime, value ?? throw new ArgumentNullException(nameof(value)));
        }
    }
}
