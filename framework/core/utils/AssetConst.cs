using Engine;

/// <summary>Fixed file and folder names of downloaded content and of the static-data files.</summary>
public static class AssetConst
{
    public const string ManifestFileName = "files.txt";
    public const string ABPath = "AB";
    public const string ServerFolderName = "/ServerFolder";
    public const string ABWebUrl = "";
    public const string ProtosFilePath = "/Protos/DataSources.bytes";
    public const string ExternalFilePath = "/Emf/emfile.json";

    public static readonly string ServerFolder = Runtime.Current.App.DataFolder + ServerFolderName;
    public static readonly string ABSavePath = ServerFolder + "/" + ABPath;
    public static readonly string ABManifestFilePath = ServerFolder + "/" + ManifestFileName;
}
