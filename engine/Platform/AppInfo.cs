namespace Engine;

/// <summary>Facts about the running application and its folders. (Placeholder.)</summary>
public sealed class AppInfo
{
    readonly Runtime _runtime;

    internal AppInfo(Runtime runtime, RuntimeOptions options)
    {
        _runtime = runtime;
        DataFolder = options.DataFolder ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Ardenhold");
        Directory.CreateDirectory(DataFolder);
        ContentFolder = options.ContentFolder;
        Version = options.Version;
    }

    public string DataFolder { get; }
    public string ContentFolder { get; }
    public string StreamingAssetsFolder => Path.Combine(ContentFolder, "StreamingAssets");
    public string Version { get; }
    public void Quit() => _runtime.RequestQuit();
}
