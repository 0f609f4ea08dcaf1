using SoundGen;

// Writes the game's sound clips; with no folder given, into the repository's content.
var target = args.Length > 0 ? args[0] : Path.Combine(Sounds.FindRepoRoot(AppContext.BaseDirectory), "content", "Resources", "Audio");
Directory.CreateDirectory(target);
foreach (var (name, wav) in Sounds.All())
{
    File.WriteAllBytes(Path.Combine(target, name + ".wav"), wav);
    Console.WriteLine($"{name}.wav  {wav.Length} bytes");
}
