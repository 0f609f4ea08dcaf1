/*
 * Checks FileRequest and its typed variants, which read a file over several frames and end with
 * bytes, a decoded object or an error. A test writes a file into the Rig's folder, creates a
 * request, attaches handlers, calls Send and steps until the request is done. Failures of content,
 * bugs in a decoder and exceptions in a handler are told apart by what reaches the request's Error
 * and the runtime's error count. The last test loads the same kinds of media through the resource
 * system.
 */
using Engine.Media;
using Engine.Net;

namespace Engine.Tests.Net;

public class RequestTests
{
    static string Write(Rig rig, string name, byte[] bytes)
    {
        var path = Path.Combine(rig.Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_file_comes_in_one_chunk_per_frame_with_progress_and_is_done_with_its_bytes_and_text()
    {
        using var rig = new Rig();
        var path = Write(rig, "a.txt", [0xEF, 0xBB, 0xBF, .. "héllo!!!!!"u8.ToArray()]); // 14 bytes with the mark
        // Chunks of 5 cut the 14 bytes into 5, 5 and 4. The first cut falls inside the two-byte é,
        // so the text comes out right only if it is decoded from the joined bytes.
        var request = new FileRequest(path) { ChunkSize = 5 };
        var completed = 0;
        request.Completed += _ => completed++;
        request.Send();
        var seen = new List<float>();
        while (!request.IsDone)
        {
            rig.Step();
            // Read once after each frame, so three entries mean three frames; Send itself brings
            // in no chunk.
            seen.Add(request.DownloadProgress);
        }
        Assert.Equal([5 / 14f, 10 / 14f, 1f], seen);
        Assert.Equal(1, completed);
        Assert.Equal("", request.Error);
        // The byte order mark stays in Bytes but is left out of Text.
        Assert.Equal(14, request.Bytes.Length);
        Assert.Equal("héllo!!!!!", request.Text);
    }

    /// <summary>
    /// The file starts with 10 bytes and the first chunk takes 4. Growing appends 6, which makes
    /// 16; shrinking cuts it to 6, so 2 more bytes are left to read.
    /// </summary>
    public static TheoryData<string, int> Changes => new()
    {
        // how the file changes after the first chunk is in, and how many bytes the request ends with
        { "grows", 16 },
        { "shrinks", 6 },
        { "stays", 10 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_file_that_changes_while_it_is_read_ends_with_the_bytes_it_has_then(string change, int expected)
    {
        using var rig = new Rig();
        var content = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        var path = Write(rig, "c.bin", content[..10]);
        var request = new FileRequest(path) { ChunkSize = 4 }.Send();
        rig.Step();
        Assert.Equal(0.4f, request.DownloadProgress, 4);
        switch (change)
        {
            case "grows":
                // The request still has the file open, so the writer opens it with
                // FileShare.ReadWrite to get along with that handle.
                using (var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) f.Write(content, 10, 6);
                break;
            case "shrinks":
                using (var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) f.SetLength(6);
                break;
        }
        // The limit of ten keeps a request that does not finish from hanging the test; 16 bytes at
        // 4 per frame need far fewer.
        for (var i = 0; i < 10 && !request.IsDone; i++) rig.Step();
        Assert.True(request.IsDone);
        Assert.False(request.Failed, request.Error);
        Assert.Equal(content[..expected], request.Bytes);
        // Progress has to end at exactly 1, even when the length differs from the one at the
        // start.
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void An_empty_file_is_done_with_full_progress()
    {
        using var rig = new Rig();
        var request = new FileRequest(Write(rig, "e.txt", [])).Send();
        rig.Step();
        Assert.True(request.IsDone);
        Assert.False(request.Failed);
        // Zero of zero bytes counts as complete; a plain division would give NaN.
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Empty(request.Bytes);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "missing", "File not found" },
        { "bad png", "not a PNG file" },
        { "bad wav", "not a WAV file" },
        { "bundle", "is not a bundle" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_request_that_cannot_give_its_content_is_done_with_an_error_naming_the_file(string what, string expected)
    {
        using var rig = new Rig();
        // The word garbage is a readable file but no valid picture, sound or bundle, so those
        // three fail on content and not on access.
        var path = what == "missing" ? Path.Combine(rig.Folder, "none.txt") : Write(rig, "f.bin", "garbage"u8.ToArray());
        FileRequest request = what switch
        {
            "bad png" => new TextureRequest(path),
            "bad wav" => new SoundRequest(path),
            "bundle" => new BundleRequest(path),
            _ => new FileRequest(path),
        };
        FileRequest? completed = null;
        request.Completed += r => completed = r;
        request.Send();
        rig.Step(3);

        // Completed is raised for a failure as well, with the request itself as its argument.
        Assert.Same(request, completed);
        Assert.True(request.IsDone);
        Assert.Contains(expected, request.Error);
        Assert.Contains(path, request.Error);
        Assert.Empty(request.Bytes);
        // An expected failure is told through request.Error and is not logged as an engine error.
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Typed_requests_decode_pictures_and_sounds()
    {
        using var rig = new Rig();
        var png = Write(rig, "p.png", Tests.Media.MediaFiles.Png(2, 2, 6, 8, [[1, 2, 3, 4], [5, 6, 7, 8], [9, 10, 11, 12], [13, 14, 15, 16]]));
        // The two bytes are one little-endian 16-bit sample: 0x4000 is 16384, and 16384 / 32768 =
        // 0.5.
        var wav = Write(rig, "s.wav", Tests.Media.MediaFiles.Wav(1, 16, 1, 8000, [0, 0x40]));
        var t = new TextureRequest(png);
        var s = new SoundRequest(wav);
        t.Send();
        s.Send();
        rig.Step();
        // Four bytes a pixel make 16 for the 2 by 2 picture; the last four belong to the fourth
        // pixel.
        Assert.Equal(new byte[] { 13, 14, 15, 16 }, t.Texture!.Pixels[12..]);
        Assert.Equal([0.5f], s.Clip!.Samples);
        Assert.Equal("p", t.Texture.Name);
    }

    [Fact]
    public void Disposing_a_request_under_way_stops_it_without_completing()
    {
        using var rig = new Rig();
        // 100 bytes in chunks of 10 need ten frames. After two the request is well under way, and
        // the 20 after Dispose would be enough to finish it.
        var request = new FileRequest(Write(rig, "big.bin", new byte[100])) { ChunkSize = 10 };
        var completed = false;
        request.Completed += _ => completed = true;
        request.Send();
        rig.Step(2);
        request.Dispose();
        rig.Step(20);
        Assert.False(request.IsDone);
        Assert.False(completed);
        File.Delete(request.Path); // the file is no longer held open
    }

    /// <summary>
    /// Throws an exception that stands for a programming error, unlike the content errors of the
    /// test above.
    /// </summary>
    sealed class BrokenDecoder(string path) : FileRequest(path)
    {
        protected override void Decode(byte[] bytes) => throw new NullReferenceException("decoder bug");
    }

    [Fact]
    public void A_request_whose_decoding_breaks_still_ends_with_the_error_and_counts_it()
    {
        using var rig = new Rig();
        var request = new BrokenDecoder(Write(rig, "odd.bin", [1, 2, 3]));
        var completed = 0;
        request.Completed += _ => completed++;
        request.Send();
        rig.Step(3);
        Assert.True(request.IsDone);
        Assert.Equal(1, completed);
        Assert.Contains("decoder bug", request.Error);
        Assert.Empty(request.Bytes);
        // Counted as an unhandled error, in contrast to a faulty file, yet the request still
        // completes once and releases the file.
        Assert.Equal(1, rig.Rt.UnhandledErrors);
        File.Delete(request.Path); // not held open
    }

    public static TheoryData<string> ThrowingHandlers => new() { "request completed", "resource callback", "operation completed" };

    [Theory]
    [MemberData(nameof(ThrowingHandlers))]
    public void A_throwing_completion_handler_is_logged_and_counted_like_a_throwing_hook(string handler)
    {
        using var rig = new Rig();
        // Takes object? because the three callbacks pass different types; each lambda below adapts
        // its own.
        Action<object?> boom = _ => throw new InvalidOperationException("handler broke");
        switch (handler)
        {
            case "request completed":
                var request = new FileRequest(Write(rig, "a.txt", [1]));
                request.Completed += r => boom(r);
                request.Send();
                break;
            case "resource callback":
                // The resource does not exist, but the callback is still called.
                rig.Rt.Resources.LoadTextAsync("Missing/Text", t => boom(t));
                break;
            case "operation completed":
                // The scene has to exist before it can be unloaded. The handler is attached after
                // the unload is asked for and still has to be called.
                rig.Rt.Scenes.CreateScene("Side");
                rig.Rt.Scenes.UnloadAsync("Side").Completed += o => boom(o);
                break;
        }
        rig.Step(3);
        Assert.Equal(1, rig.Rt.UnhandledErrors);
        Assert.Contains(rig.Errors, e => e.Contains("handler broke"));
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        using var rig = new Rig();
        var request = new FileRequest(Write(rig, "a.txt", [1])).Send();
        // No frame has run since the first Send: the second is refused at once, not only after
        // completion.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void Pictures_and_sounds_load_as_resources_once_their_kinds_are_registered()
    {
        using var rig = new Rig();
        var folder = Path.Combine(rig.Folder, "content", "Resources", "Icon");
        Directory.CreateDirectory(folder);
        // Both files are called hero, so the type asked for decides which one is loaded.
        File.WriteAllBytes(Path.Combine(folder, "hero.png"), Tests.Media.MediaFiles.Png(1, 1, 0, 8, [[200]]));
        File.WriteAllBytes(Path.Combine(folder, "hero.wav"), Tests.Media.MediaFiles.Wav(1, 8, 1, 8000, [128]));
        MediaKinds.Register(rig.Rt.Resources);
        MediaKinds.Register(rig.Rt.Resources); // a second time changes nothing

        Assert.Equal(200, rig.Rt.Resources.Load<Texture>("Icon/hero")!.Pixels[0]);
        // 8-bit samples are unsigned with their middle at 128, which decodes to 0.
        Assert.Equal([0f], rig.Rt.Resources.Load<SoundClip>("Icon/hero")!.Samples);
        Assert.True(rig.Rt.Resources.Exists<Texture>("Icon/hero"));
        Assert.False(rig.Rt.Resources.Exists<Texture>("Icon/villain"));
    }
}
