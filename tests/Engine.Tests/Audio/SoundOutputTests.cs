/*
 * Writes a good and a broken WAV into the runtime's content folder and plays them by path,
 * counting voices on a silent device.
 */
using Engine.Audio;

namespace Engine.Tests;

public sealed class SoundOutputTests : IDisposable
{
    readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ASoundByPathPlaysOnTheDeviceAndStopAllEndsWhatItStarted()
    {
        var dir = Path.Combine(_rig.Rt.Options.ContentFolder, "Resources", "Audio");
        Directory.CreateDirectory(dir);
        // The samples are all zero; only the clip's length matters here, as no frame is stepped
        // and the voices cannot end before the count.
        File.WriteAllBytes(Path.Combine(dir, "beep.wav"), SoundGen.Sounds.Wav(new float[SoundGen.Sounds.Rate]));
        File.WriteAllBytes(Path.Combine(dir, "broken.wav"), [1, 2, 3]);
        var device = new SilentAudioDevice(() => _rig.Rt.Time.RealtimeSinceStartup);
        var output = new DeviceSoundOutput(_rig.Rt, device);

        output.Play("Audio/beep");
        output.Play("Audio/beep", 0.5f);
        output.Play("Audio/missing");
        output.Play("Audio/broken");
        output.Play("Audio/broken");
        output.Play("");
        // Just the two beeps got a voice: the missing, broken and empty paths start nothing and do
        // not throw.
        Assert.Equal(2, device.VoiceCount);
        // A broken clip is reported once, not at every play.
        Assert.Single(_rig.Errors, e => e.Contains("Audio/broken"));

        output.StopAll();
        Assert.Equal(0, device.VoiceCount);
    }
}
