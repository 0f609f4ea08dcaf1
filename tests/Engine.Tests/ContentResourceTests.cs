/*
 * Checks how resources are looked up by path, directly and through the callback form. Each test
 * gets its own ContentWorld, either over the fixture files or empty with files written by the
 * test. Direct loads answer at once, with null for a missing or refused path, while the callback
 * form answers only when the runtime is stepped. Log entries tell the two failures apart: a
 * warning for a missing resource, an error for a path that is not allowed.
 */
namespace Engine.Tests.Content;

public class ContentResourceTests
{
    /// <summary>
    /// Texts/Note and Texts/Note.txt must give the same text: the ending may be left off or
    /// written.
    /// </summary>
    [Theory]
    [InlineData("Texts/Note", "Hello, note.\n")]
    [InlineData("Texts/Table", "<strings><s k=\"a\">A</s></strings>")]
    [InlineData("Texts/Data", "{\"a\": 1}")]
    [InlineData("Texts/Note.txt", "Hello, note.\n")]
    public void TextsAreFoundWhateverTheirEnding(string path, string text)
    {
        using var w = ContentWorld.OverFixtures();
        Assert.Equal(text, w.Runtime.Resources.LoadText(path));
        Assert.Empty(w.Entries(LogLevel.Warning));
    }

    [Fact]
    public void BytesComeBackUnchanged()
    {
        using var w = ContentWorld.OverFixtures();
        Assert.Equal(new byte[] { 0, 1, 2, 0xFF }, w.Runtime.Resources.LoadBytes("Texts/Blob"));
        Assert.Equal(new byte[] { 0, 1, 2, 0xFF }, w.Runtime.Resources.Load<TextResource>("Texts/Blob")!.Bytes);
    }

    [Fact]
    public void AMissingResourceIsNullWithAWarningNamingIt()
    {
        using var w = ContentWorld.OverFixtures();
        var r = w.Runtime.Resources;
        Assert.Null(r.LoadTemplate("Test/Nope"));
        Assert.Null(r.LoadText("Texts/Nope"));
        Assert.Null(r.LoadBytes("Nowhere/Nope"));
        // Copied to a list before the Exists calls below, so the count of three covers the loads
        // alone. The order follows the calls.
        var warnings = w.Entries(LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains("Test/Nope", warnings[0]);
        Assert.Contains("Texts/Nope", warnings[1]);
        Assert.Contains("Nowhere/Nope", warnings[2]);
        Assert.False(r.Exists<SceneObject>("Test/Nope"));
        Assert.True(r.Exists<SceneObject>("Test/Small"));
        // A text is not a template.
        Assert.False(r.Exists<SceneObject>("Texts/Note"));
    }

    [Fact]
    public void ADestroyedTemplateIsReadAgainNotHandedOutDead()
    {
        using var w = ContentWorld.OverFixtures();
        var r = w.Runtime.Resources;
        var first = r.LoadTemplate("Test/Small")!;
        Assert.Same(first, r.LoadTemplate("Test/Small"));
        // The assert above shows the template is kept between loads, so this leaves a dead object
        // where the next load would look.
        first.DestroyImmediate();

        var again = r.LoadTemplate("Test/Small");
        Assert.NotNull(again);
        Assert.True(again.Alive());
        Assert.NotSame(first, again);
    }

    [Fact]
    public void TheCallbackFormAnswersOnTheNextFrame()
    {
        using var w = ContentWorld.OverFixtures();
        var got = new List<object?>();
        var op = w.Runtime.Resources.LoadTemplateAsync("Test/Small", t => got.Add(t));
        var text = w.Runtime.Resources.LoadTextAsync("Texts/Note", t => got.Add(t));
        // Nothing may be reported before a step, even though the resource could be read at once.
        Assert.False(op.IsDone);
        Assert.Empty(got);

        w.Runtime.Step(0.02f);

        Assert.True(op.IsDone && text.IsDone);
        Assert.False(op.Failed);
        Assert.Equal(1f, op.Progress);
        // Both forms share one kept template, so a direct load gives the same object as the
        // operation.
        Assert.Same(w.Runtime.Resources.LoadTemplate("Test/Small"), op.Result);
        Assert.Equal([op.Result, "Hello, note.\n"], got);
    }

    [Fact]
    public void TheCallbackFormGivesNullForAMissingOrBrokenResource()
    {
        using var w = ContentWorld.Empty();
        w.Write("Resources/Broken.json", "{ \"name\": ");
        // The first entry shows that the callbacks really ran: two nulls must be added after it,
        // which a callback never called would not do.
        var got = new List<object?> { "untouched" };
        var missing = w.Runtime.Resources.LoadAsync<SceneObject>("Absent", t => got.Add(t));
        var broken = w.Runtime.Resources.LoadAsync<SceneObject>("Broken", t => got.Add(t));
        w.Runtime.Step(0.02f);
        Assert.Equal(["untouched", null, null], got);
        Assert.True(missing.Failed);
        Assert.Contains("Absent", missing.Error);
        Assert.True(broken.Failed);
        Assert.Contains("Resources/Broken.json", broken.Error);
    }

    /// <summary>
    /// The rows climb out with either kind of slash, directly or from a subfolder, or start at a
    /// root, a share or a drive.
    /// </summary>
    [Theory]
    [InlineData("../Secret")]
    [InlineData("Texts/../../Secret")]
    [InlineData("..\\Secret")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share")]
    [InlineData("C:/Windows/win")]
    [InlineData("")]
    public void PathsLeavingTheResourcesFolderAreRejected(string path)
    {
        using var w = ContentWorld.Empty();
        // Lies beside the Resources folder, just where ../Secret points, so a null result cannot
        // be put down to the file being absent.
        w.Write("Secret.txt", "do not read");
        w.Write("Resources/Texts/Ok.txt", "ok");
        var r = w.Runtime.Resources;

        Assert.Null(r.LoadText(path));
        Assert.Null(r.LoadBytes(path));
        Assert.Null(r.LoadTemplate(path));
        Assert.NotEmpty(w.Entries(LogLevel.Error));

        // Starts as non-null text, so the null below proves the callback was called.
        string? got = "untouched";
        var op = r.LoadTextAsync(path, t => got = t);
        w.Runtime.Step(0.02f);
        Assert.Null(got);
        Assert.True(op.Failed);
        // A refused path must not stop later loads of allowed ones.
        Assert.Equal("ok", r.LoadText("Texts/Ok"));
    }
}
