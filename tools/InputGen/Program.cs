// Writes a random input script for `--input` (see the README's "Scripted runs"): taps, drags,
// presses with moves, and keys, at random frames over the 1080 x 1920 design screen. The same seed
// writes the same script.
//   dotnet run --project tools/InputGen -- --seed 7 --frames 300000 --out random.input
using System.Globalization;
using System.Text;

const string Usage = """
    usage: InputGen [--seed N] [--frames N] [--gap N] [--out FILE]
      --seed N     the random seed (default 1); the same seed writes the same script
      --frames N   the last frame a step may fall on (default 300000)
      --gap N      the most frames between two steps (default 20; at least 2)
      --out FILE   where to write the script (default: the standard output)
    """;

var seed = 1;
var frames = 300_000;
var gap = 20;
string? outFile = null;
if (new Tools.CommandOptions(Usage)
    .Number("--seed", "seed", 0, v => seed = v)
    .Number("--frames", "frames", 1, v => frames = v)
    .Number("--gap", "frames", 2, v => gap = v)
    .Text("--out", "a file", v => outFile = v)
    .Parse(args) is { } optionsExit) return optionsExit;

var script = InputScript.Write(seed, frames, gap);
if (outFile is null) Console.Out.Write(script);
else File.WriteAllText(outFile, script);
return 0;

static class InputScript
{
    public const int Width = 1080;
    public const int Height = 1920;

    // The quit dialog's Confirm button (design units, padded): a tap there would end the run.
    static readonly (int X1, int Y1, int X2, int Y2) QuitConfirm = (160, 1030, 520, 1180);
    // Its Cancel button: each Back is followed by a tap here, so a second Back does not quit.
    static readonly (int X, int Y) QuitCancel = (740, 1105);

    static readonly string[] Keys = ["Confirm", "Space", "Left", "Right", "Up", "Down", "F1", "F2", "F3",
        "A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "O", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y", "Z"];

    public static string Write(int seed, int lastFrame, int maxGap)
    {
        var random = new Random(seed);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# InputGen --seed {seed} --frames {lastFrame} --gap {maxGap}\n");
        var frame = 1;
        while (true)
        {
            frame += random.Next(2, maxGap + 1);
            var kind = random.Next(100);
            // A step takes at most this many frames; none may run past the last frame.
            var length = kind < 60 ? 1 : kind < 78 ? 31 : kind < 88 ? 41 : kind < 93 ? 46 : 1;
            if (frame + length > lastFrame) break;
            if (kind < 60) Line(text, frame, "tap", Point(random));
            else if (kind < 78)
            {
                var (x1, y1) = Point(random);
                var (x2, y2) = Point(random);
                var steps = random.Next(1, 31);
                text.Append(CultureInfo.InvariantCulture, $"{frame} drag {x1} {y1} {x2} {y2} {steps}\n");
                frame += steps + 1;
            }
            else if (kind < 88)
            {
                // A press held for a while, moved about, let go where it ends.
                var (x, y) = Point(random);
                Line(text, frame, "down", (x, y));
                var moves = random.Next(0, 4);
                for (var i = 0; i < moves; i++)
                {
                    frame += random.Next(1, 10);
                    (x, y) = (Math.Clamp(x + random.Next(-150, 151), 0, Width - 1), Math.Clamp(y + random.Next(-150, 151), 0, Height - 1));
                    Line(text, frame, "move", (x, y));
                }
                frame += random.Next(1, 10);
                Line(text, frame, "up", (x, y));
            }
            else if (kind < 93)
            {
                text.Append(CultureInfo.InvariantCulture, $"{frame} key Back\n");
                frame += random.Next(30, 46);
                Line(text, frame, "tap", QuitCancel);
            }
            else text.Append(CultureInfo.InvariantCulture, $"{frame} key {Keys[random.Next(Keys.Length)]}\n");
        }
        return text.ToString();
    }

    static void Line(StringBuilder text, int frame, string what, (int X, int Y) at) =>
        text.Append(CultureInfo.InvariantCulture, $"{frame} {what} {at.X} {at.Y}\n");

    // Anywhere on the screen, a third of the time on the bottom bar's tabs, never on the quit dialog's Confirm.
    static (int X, int Y) Point(Random random)
    {
        while (true)
        {
            var x = random.Next(Width);
            var y = random.Next(3) == 0 ? random.Next(1700, Height) : random.Next(Height);
            if (x >= QuitConfirm.X1 && x <= QuitConfirm.X2 && y >= QuitConfirm.Y1 && y <= QuitConfirm.Y2) continue;
            return (x, y);
        }
    }
}
