/*
 * Checks the static path, file, hash, cipher and text-file helpers against literal expected
 * results. Path tests compare returned strings and expect names that climb out of their folder to
 * throw; file tests write into the fixture's temporary data folder and read the bytes or text
 * back. xUnit builds a new instance of the class per test case, so no case sees another's files.
 * The save manager is left uninitialised because these helpers need just the runtime and its data
 * folder.
 */
using Engine;

namespace Quenlit.Tests.Stored;

public class PathFileTests : IDisposable
{
    readonly SaveFixture _fx = new(initSave: false);

    public void Dispose() => _fx.Dispose();

    string Data => _fx.Runtime.App.DataFolder;

    /// <summary>
    /// What stands before the last dot goes, dot included: "Ardenhold.BattlePanel" becomes
    /// "UI/BattlePanel", and "notes.txt" shrinks to "Text/txt". A name without a dot stays whole,
    /// so " Unit " keeps both its spaces here, unlike in the local path.
    /// </summary>
    [Theory]
    [InlineData(eAssetType.UI, "Ardenhold.BattlePanel", "UI/BattlePanel")]
    [InlineData(eAssetType.Texture, "Icon/Hero/h1", "Texture/Icon/Hero/h1")]
    [InlineData(eAssetType.Text, "notes.txt", "Text/txt")]
    [InlineData(eAssetType.Prefab, " Unit ", "Prefab/ Unit ")]
    [InlineData(eAssetType.UpdateFile, "plain", "UpdateFile/plain")]
    public void Resource_paths_drop_everything_before_the_last_dot(eAssetType type, string name, string expected) =>
        Assert.Equal(expected, PathUtils.GetResourceResourcePath(type, name));

    [Fact]
    public void Local_and_web_paths_keep_the_name_whole_and_trim_the_ends()
    {
        Assert.Equal(Data + "/UpdateFile/file.txt", PathUtils.GetResourceLocalPath(eAssetType.UpdateFile, "file.txt"));
        // The result is that of trimming the joined path: the space after "Prefab/" is now an
        // inner character and stays, while the one at the end goes.
        Assert.Equal(Data + "/Prefab/ Unit", PathUtils.GetResourceLocalPath(eAssetType.Prefab, " Unit "));
        Assert.Equal(Data + "/AB/x.ab", PathUtils.GetResourceLocalPath("AB/x.ab "));
        Assert.Equal("127.0.0.1/Texture/Icon/a.png", PathUtils.GetResourceWebPath(eAssetType.Texture, "Icon/a.png"));
        Assert.Equal("127.0.0.1/ files.txt", PathUtils.GetResourceWebPath(" files.txt"));
        Assert.Equal("127.0.0.1/Text/a", PathUtils.GetResourceWebPath(eAssetType.Text, "a\t"));
    }

    /// <summary>
    /// "a/../../b" goes down one folder and up two, so it ends outside. Backslashes count as
    /// separators, outer blanks do not hide the dots, and rooted, share, drive and scheme forms are
    /// refused too; "c:x" shows that a drive needs no slash after it.
    /// </summary>
    [Theory]
    [InlineData("../storage.json")]
    [InlineData("a/../../b")]
    [InlineData("..")]
    [InlineData(" ../x ")]
    [InlineData("a\\..\\..\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share")]
    [InlineData("C:/Windows/x")]
    [InlineData("c:x")]
    [InlineData("file:///etc/passwd")]
    public void Names_that_leave_their_folder_are_rejected(string name)
    {
        // All four overloads must refuse the same name, so no caller gets round the check by
        // choosing another form.
        foreach (var form in new Func<string>[]
        {
            () => PathUtils.GetResourceLocalPath(eAssetType.Text, name),
            () => PathUtils.GetResourceLocalPath(name),
            () => PathUtils.GetResourceWebPath(eAssetType.Text, name),
            () => PathUtils.GetResourceWebPath(name),
        })
        {
            var e = Assert.Throws<ArgumentException>(form);
            Assert.Contains(name, e.Message);
        }
    }

    /// <summary>
    /// Two dots are a step upward only as a whole path piece; inside a longer piece, as in "a..b"
    /// or "..hidden", they are ordinary characters.
    /// </summary>
    [Theory]
    [InlineData("a..b")]
    [InlineData("..hidden")]
    [InlineData("dir/.x/y")]
    [InlineData("v1.2/file...txt")]
    public void Names_with_dots_that_stay_inside_are_accepted(string name) =>
        Assert.Equal(Data + "/Text/" + name, PathUtils.GetResourceLocalPath(eAssetType.Text, name));

    [Theory]
    [InlineData("a/b/c.txt", "c.txt")]
    [InlineData("c.txt", "c.txt")]
    [InlineData("a/b/", "")]
    [InlineData("", "")]
    public void File_names_are_the_last_slash_piece(string path, string expected) => Assert.Equal(expected, PathUtils.GetFileName(path));

    [Fact]
    public void Check_path_creates_the_folder_of_a_file()
    {
        var file = Path.Combine(Data, "x", "y", "z.bin");
        PathUtils.CheckPath(file);
        Assert.True(Directory.Exists(Path.Combine(Data, "x", "y")));
        Assert.False(File.Exists(file));
        // A bare file name has no folder part to create. ThrowsAny also accepts types derived from
        // ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => PathUtils.CheckPath("nofolder.txt"));
    }

    /// <summary>
    /// Text and file must give the same digest, so the file has to hold exactly the UTF-8 bytes; a
    /// byte order mark would change the second result.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("城堡", "6147e54ceb4ab0b7b8d4e18776a17ea8")]
    public void Md5_texts_are_32_lower_case_digits(string source, string expected)
    {
        Assert.Equal(expected, IOHelper.md5(source));
        var file = Path.Combine(Data, "h.txt");
        IOHelper.CreateFile(file, source);
        Assert.Equal(expected, IOHelper.md5file(file));
    }

    [Fact]
    public void Md5_of_a_missing_file_names_the_failure()
    {
        var e = Assert.ThrowsAny<Exception>(() => IOHelper.md5file(Path.Combine(Data, "none.bin")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.Contains("none.bin", e.Message);
    }

    [Fact]
    public void Created_files_are_utf8_without_a_byte_order_mark_and_bundles_are_never_overwritten()
    {
        var text = Path.Combine(Data, "t.txt");
        IOHelper.CreateFile(text, "é");
        // "é" takes two bytes in UTF-8. A byte order mark would put three more in front.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(text));

        var bundle = Data + "/AssetBundle/deep/u.ab";
        IOHelper.CreateAssetBundle(bundle, [1, 2, 3]);
        // The second call has different bytes, so an overwrite would show in the next check.
        IOHelper.CreateAssetBundle(bundle, [9]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(bundle));
        Assert.True(IOHelper.IsFileExists(bundle));
        Assert.True(IOHelper.IsDirectoryExists(Data + "/AssetBundle"));
        IOHelper.CreateDirectory(Data + "/AssetBundle");
    }

    [Fact]
    public void The_cipher_pair_is_aes_ecb_with_the_key_text()
    {
        // ECB uses no initialisation vector, so equal input gives equal output and can be compared
        // with a literal. Five bytes are padded to one 16-byte block, which is 24 Base64
        // characters.
        Assert.Equal("Z0x+8454yr2c7JwSWCOmOQ==", IOHelper.RijndaelEncrypt("hello", "0123456789abcdef"));
        Assert.Equal("hello", IOHelper.RijndaelDecrypt("Z0x+8454yr2c7JwSWCOmOQ==", "0123456789abcdef"));
        var key32 = new string('k', 32);
        Assert.Equal("城堡 ok", KeyValueStoreHelper.RijndaelDecrypt(KeyValueStoreHelper.RijndaelEncrypt("城堡 ok", key32), key32));
        // Five bytes is not an AES key length; 16 and 32 are.
        Assert.ThrowsAny<Exception>(() => IOHelper.RijndaelEncrypt("x", "short"));
    }

    [Fact]
    public void First_match_line_is_exact_and_empty_when_absent()
    {
        var file = Path.Combine(Data, "m.txt");
        File.WriteAllText(file, "alpha\nBeta gamma\nbeta two\n");
        // "Beta gamma" comes earlier but differs in case, so the third line is the match.
        Assert.Equal("beta two", FileUtils.GetFirstMatchLine(file, "beta"));
        Assert.Equal("", FileUtils.GetFirstMatchLine(file, "delta"));
        Assert.Throws<FileNotFoundException>(() => FileUtils.GetFirstMatchLine(Path.Combine(Data, "no.txt"), "a"));
    }

    [Fact]
    public void Replace_rewrites_only_when_the_text_occurs()
    {
        var file = Path.Combine(Data, "r.txt");
        File.WriteAllText(file, "a-b-a");
        // An old fixed write time exposes a rewrite even when the content would come out the same.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, stamp);
        Assert.False(FileUtils.Replace(file, "zzz", "y"));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
        Assert.True(FileUtils.Replace(file, "a", "é"));
        Assert.Equal("é-b-é", File.ReadAllText(file));
        Assert.Equal(0xC3, File.ReadAllBytes(file)[0]);
    }

    [Fact]
    public void Copy_creates_the_destination_folder_and_replaces_the_old_file()
    {
        var src = Path.Combine(Data, "s.txt");
        File.WriteAllText(src, "new");
        var dst = Data + "/copies/d.txt";
        FileUtils.CopyFile(src, dst);
        // Contains compares whole messages, so the two spaces inside this text matter. It is
        // logged on the first copy, when the folder is missing.
        Assert.Contains("目录不存在  创建目录", _fx.Infos);
        File.WriteAllText(src, "newer");
        FileUtils.CopyFile(src, dst);
        Assert.Equal("newer", File.ReadAllText(dst));
        Assert.ThrowsAny<ArgumentException>(() => FileUtils.CopyFile(src, "noslash.txt"));
    }

    [Fact]
    public void Asset_constants_are_under_the_data_folder()
    {
        // The first two are compared by their ending, which leaves the leading folder open; the
        // third is compared whole.
        Assert.EndsWith("/ServerFolder/AB", AssetConst.ABSavePath);
        Assert.EndsWith("/ServerFolder/files.txt", AssetConst.ABManifestFilePath);
        Assert.Equal("/Protos/DataSources.bytes", AssetConst.ProtosFilePath);
    }
}
