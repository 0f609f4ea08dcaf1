/*
 * Checks how string files on disk become a dictionary of keys for one language, and what is logged
 * when a file is bad. Most tests write files below the resource folder with Write, then call
 * LangFileDic.GetTranslateDic, which reads the folders, so the files must be there first. Messages
 * are read back from the fixture's Errors and Logs. The parser, the folder names and the append
 * helper are also called directly, without files.
 */
using System.Xml;
using Quenlit.Tests.Core;

namespace Quenlit.Tests;

/// <summary>String files on disk: the XML form and the merge of the four folders.</summary>
public class LocalizationFileTests : IDisposable
{
    readonly EngineFixture _fx = new();

    public LocalizationFileTests() => LangFileDic.Initialize(TranslateFileType.Xml);

    public void Dispose()
    {
        // The file type is static and outlives the test instance, so the test that switches to Txt
        // would otherwise leave that choice to whatever runs next.
        LangFileDic.Initialize(TranslateFileType.Xml);
        _fx.Dispose();
    }

    string Resources => _fx.Runtime.Resources.Folder;

    void Write(string path, string text)
    {
        var full = Path.Combine(Resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Values go in unescaped: a value with "&amp;" or "&lt;" has to be passed as valid markup, or
    /// the file becomes malformed.
    /// </summary>
    static string Xml(params (string Key, string Value)[] entries) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<resources>\n"
        + string.Concat(entries.Select(e => $"  <string name=\"{e.Key}\">{e.Value}</string>\n"))
        + "</resources>\n";

    [Fact]
    public void Xml_takes_named_children_first_one_winning_and_keeps_text_as_written()
    {
        // The doubled backslash is C# escaping: the file holds a backslash and an "n", and the
        // parser must leave them as two characters. The entity, the character reference and the
        // CDATA section are resolved, giving "& 中 <c>".
        var text = "<resources>\n<string name=\"A\">x</string>\n<string>no name</string>\n<!-- c -->\n"
                   + "<string name=\"A\">y</string>\n<item name=\"B\">a\\nb &amp; &#x4E2D; <![CDATA[<c>]]></item>\n"
                   + "<group name=\"G\"><string name=\"Inner\">deep</string></group>\n<string name=\"S\">  two  spaces </string>\n</resources>";
        var dic = XmlFileParser.ParseFileContent(text, true);

        // Any element name counts as long as it has a name attribute, hence B and G. "Inner" is no
        // key of its own; its text becomes the value of the enclosing G.
        Assert.Equal(["A", "B", "G", "S"], dic.Keys);
        Assert.Equal("x", dic["A"].Value);
        Assert.Equal("a\\nb & 中 <c>", dic["B"].Value);
        Assert.Equal("deep", dic["G"].Value);
        Assert.Equal("  two  spaces ", dic["S"].Value);
        // The second argument of ParseFileContent comes back as NoTranslateString on each entry.
        Assert.All(dic.Values, v => Assert.True(v.NoTranslateString));
    }

    /// <summary>
    /// The first row is not well formed. The second is, but has the wrong root, so the parser must
    /// raise XmlException itself. The last two carry a document type, one with an inline entity and
    /// one with an external file.
    /// </summary>
    public static TheoryData<string> BadXml => new()
    {
        "<resources><string name=\"A\">x</resources>",
        "<strings><string name=\"A\">x</string></strings>",
        "<?xml version=\"1.0\"?><!DOCTYPE resources [<!ENTITY e \"boom\">]><resources><string name=\"A\">&e;</string></resources>",
        "<?xml version=\"1.0\"?><!DOCTYPE resources SYSTEM \"file:///etc/passwd\"><resources/>",
    };

    [Theory]
    [MemberData(nameof(BadXml))]
    public void Malformed_xml_or_any_document_type_is_refused(string text)
    {
        Assert.Throws<XmlException>(() => XmlFileParser.ParseFileContent(text, false));
    }

    [Fact]
    public void Four_folders_merge_in_order_the_first_winning()
    {
        // The order is own folder, common folder, common no_translate, then no_translate, and
        // repeated keys prove each step. "Shared" is in the second and third and reads "common
        // en"; "CommonNt" is in the third and fourth and reads "common nt". Within one folder
        // a.xml goes before b.xml, as "Both" shows.
        Write("Strings/en/a.xml", Xml(("Own", "en a"), ("Both", "en a")));
        Write("Strings/en/b.xml", Xml(("Both", "en b"), ("OwnB", "en b")));
        Write("Common/Strings/en/c.xml", Xml(("Both", "common"), ("Common", "common en"), ("Shared", "common en")));
        Write("Common/Strings/no_translate/n.xml", Xml(("Shared", "common nt"), ("CommonNt", "common nt")));
        Write("Strings/no_translate/n.xml", Xml(("CommonNt", "nt"), ("Nt", "12345"), ("Own", "nt")));
        Write("Strings/fr/a.xml", Xml(("Own", "fr")));

        var en = LangFileDic.GetTranslateDic(Language.En);
        Assert.Equal("en a", en["Own"].Value);
        Assert.Equal("en a", en["Both"].Value);
        Assert.Equal("en b", en["OwnB"].Value);
        Assert.Equal("common en", en["Common"].Value);
        Assert.Equal("common en", en["Shared"].Value);
        Assert.False(en["Shared"].NoTranslateString);
        Assert.Equal("common nt", en["CommonNt"].Value);
        Assert.True(en["CommonNt"].NoTranslateString);
        Assert.Equal("12345", en["Nt"].Value);

        var fr = LangFileDic.GetTranslateDic(Language.Fr);
        Assert.Equal("fr", fr["Own"].Value);
        Assert.Equal("12345", fr["Nt"].Value);
        Assert.True(fr["Nt"].NoTranslateString);
        // The common folder is split by language too, so the English common file adds nothing to
        // French; only no_translate is shared.
        Assert.False(fr.ContainsKey("Common"));
    }

    [Fact]
    public void Without_its_own_folder_a_language_has_no_strings()
    {
        // French has common and no_translate strings but no folder of its own. German has the
        // folder, but only a file of another type and an XML file one level down, which is not
        // searched. In both cases the shared strings alone do not make a language exist.
        Write("Common/Strings/fr/c.xml", Xml(("A", "common fr")));
        Write("Strings/no_translate/n.xml", Xml(("N", "1")));
        Write("Strings/de/readme.md", "");
        Write("Strings/de/sub/a.xml", Xml(("A", "below")));

        Assert.Empty(LangFileDic.GetTranslateDic(Language.Fr));
        Assert.Empty(LangFileDic.GetTranslateDic(Language.De));
    }

    [Fact]
    public void A_malformed_file_is_reported_by_name_and_skipped()
    {
        Write("Strings/en/a.xml", Xml(("A", "a")));
        Write("Strings/en/b.xml", "<resources><string name=\"B\">b</resources>");
        Write("Strings/en/c.xml", Xml(("C", "c")));

        var en = LangFileDic.GetTranslateDic(Language.En);
        // Sorted because only the set of keys matters: the files before and after the broken one
        // are both still read.
        Assert.Equal(["A", "C"], en.Keys.Order());
        var error = Assert.Single(_fx.Errors);
        Assert.Contains("Strings/en/b.xml", error);
    }

    [Fact]
    public void A_file_that_is_not_utf8_is_reported_by_name_and_skipped()
    {
        Write("Strings/en/a.xml", Xml(("A", "a")));
        var broken = Path.Combine(Resources, "Strings/en/b.xml");
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue it. The bytes follow a
        // complete document, yet "B" is lost as well: the file is dropped as a whole.
        File.WriteAllBytes(broken, [.. System.Text.Encoding.UTF8.GetBytes(Xml(("B", "b"))), 0xC3, 0x28]);

        var en = LangFileDic.GetTranslateDic(Language.En);
        Assert.Equal(["A"], en.Keys);
        Assert.Contains("Strings/en/b.xml", Assert.Single(_fx.Errors));
    }

    public static TheoryData<string, string[]> AcceptedButNotAsWritten => new()
    {
        {
            "<resources>\n<string name=\"A\">x</string>\n<string name=\"B\">b</string>\n<string name=\"A\">y</string>\n</resources>",
            ["line 4", "\"A\" is given again", "line 2, is used"]
        },
        {
            "<resources>\n<string name=\"A\">x <b>bold</b></string>\n</resources>",
            ["line 2", "\"A\" holds the element <b>"]
        },
        {
            "<resources>\n<group>\n  <string name=\"Inner\">deep</string>\n</group>\n</resources>",
            ["line 3", "\"Inner\" is inside <group> (line 2)", "not read"]
        },
    };

    [Theory]
    [MemberData(nameof(AcceptedButNotAsWritten))]
    public void What_a_file_gives_otherwise_than_written_is_warned_once_with_the_file_and_line(string text, string[] said)
    {
        Write("Strings/en/a.xml", text);
        Write("Strings/en/b.xml", Xml(("Other", "o")));

        LangFileDic.GetTranslateDic(Language.En);
        // Single fails on none and on two, so the correct b.xml must stay silent and a.xml may not
        // be warned about twice.
        var warning = Assert.Single(_fx.Logs, l => l.Level == Engine.LogLevel.Warning).Message;
        Assert.Contains("Strings/en/a.xml", warning);
        foreach (var part in said) Assert.Contains(part, warning);
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void The_text_form_reads_the_same_folders()
    {
        LangFileDic.Initialize(TranslateFileType.Txt);
        Write("Strings/ja/a.txt", "\"Hello\" = \"こんにちは\"\n\"Bad\" \"line\"\n\"Two\" = \"一\\n二\"\n");
        Write("Strings/no_translate/n.txt", "\"Num\" = \"42\"");

        var ja = LangFileDic.GetTranslateDic(Language.Ja);
        Assert.Equal("こんにちは", ja["Hello"].Value);
        Assert.Equal("一\n二", ja["Two"].Value);
        Assert.True(ja["Num"].NoTranslateString);
        Assert.Contains(_fx.Errors, e => e.StartsWith("Strings/ja/a.txt: ") && e.Contains("第 2 行"));
    }

    [Theory]
    [InlineData(Language.En, "Strings/en", "Common/Strings/en")]
    [InlineData(Language.ZhTr, "Strings/zh-tr", "Common/Strings/zh-tr")]
    [InlineData(Language.SystemLanguage, "Strings/systemLanguage", "Common/Strings/systemLanguage")]
    public void Folder_names(Language language, string own, string common)
    {
        Assert.Equal(own, LangFolderNameDic.GetFolderName(language));
        Assert.Equal(common, LangFolderNameDic.GetCommonFolderName(language));
        Assert.Equal("Common/Strings/no_translate", LangFolderNameDic.GetCommonNoTranslateFileFolderName());
        Assert.Equal("Strings/no_translate", LangFolderNameDic.GetNoTranslateFileFolderName());
    }

    [Fact]
    public void Append_keeps_or_overwrites_present_keys()
    {
        var dic = new Dictionary<string, int> { ["a"] = 1 };
        // The target is changed in place. With false, "a" keeps 1 and only "b" is added; with
        // true, "a" becomes 4.
        LangFileDic.AppendTranslateTxtToDic(dic, new Dictionary<string, int> { ["a"] = 2, ["b"] = 3 }, false);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 3 }, dic);
        LangFileDic.AppendTranslateTxtToDic(dic, new Dictionary<string, int> { ["a"] = 4 }, true);
        Assert.Equal(4, dic["a"]);
    }
}
