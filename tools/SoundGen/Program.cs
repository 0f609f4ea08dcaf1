/*
 * Writes each synthesised clip as a .wav file into the target folder, replacing any of the same
 * name.
 */
using SoundGen;

const string Usage = """
    Usage: SoundGen [FOLDER]

    Writes the game's sound clips (.wav) into FOLDER; without one, into the repository's
    content/Resources/Audio.

      --help   show this text
    """;

string? folder = null;
if (new Tools.CommandOptions(Usage).Argument(v => folder = v).Parse(args) is { } optionsExit) return optionsExit;
// The repository root is searched for only when no folder was given.
var target = folder ?? Path.Combine(Sounds.FindRepoRoot(AppContext.BaseDirectory), "content", "Resources", "Audio");
Directory.CreateDirectory(target);
foreach (var (name, wav) in Sounds.All())
{
    File.WriteAllBytes(Path.Combine(target, name + ".wav"), wav);
    Console.WriteLine($"{name}.wav  {wav.Length} bytes");
}
return 0;
