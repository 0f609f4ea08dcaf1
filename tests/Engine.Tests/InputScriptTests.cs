/*
 * Checks the text form of input scripts, from ScriptedInput.Parse to the events a frame sees. Play
 * parses a text, runs it on the headless host and returns what a Recorder behaviour wrote down,
 * one line for each frame that had events. Other tests call the parser or Deliver directly, to
 * check window positions, the script's length and the messages for faulty lines. Frames are
 * numbered from 1, both in the scripts and in the recorded lines.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Input scripts as a run reads them: steps at frames, turned into the events each frame sees.</summary>
public sealed class InputScriptTests : IDisposable
{
    readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Writes down each frame's events as "frame: kind@x,y ..." (frames with none left out).</summary>
    sealed class Recorder : Behaviour
    {
        public readonly List<string> Seen = [];

        protected internal override void OnFrame()
        {
            var input = Owner.Runtime!.Input;
            if (input.Events.Count == 0) return;
            // The frame count is already 1 during the first frame, so the number printed matches
            // the one in the script. Pointer events show the design position, then the window
            // position.
            Seen.Add(Owner.Runtime.Time.FrameCount + ": " + string.Join(" ", input.Events.Select(e => e.Kind switch
            {
                InputEventKind.KeyDown or InputEventKind.KeyUp => $"{e.Kind}:{e.Key}",
                _ => $"{e.Kind}@{e.DesignPosition.X},{e.DesignPosition.Y}/{e.WindowPosition.X},{e.WindowPosition.Y}",
            })));
        }
    }

    List<string> Play(string text, int frames)
    {
        // Attached before the run, so that the recorder sees the first frame too.
        var recorder = new SceneObject("r").AddBehaviour<Recorder>();
        var script = ScriptedInput.Parse(text, "test.txt");
        Assert.Equal(ExitCodes.Ok, new HeadlessHost { Limits = new RunLimits { Frames = frames }, Input = script }.Run(_rig.Rt));
        return recorder.Seen;
    }

    /// <summary>
    /// A tap or key at frame N is let go at N + 1. A drag over 4 frames presses at 2, moves 100
    /// units in each of frames 3 to 6 and releases at 7. Presses and releases are preceded by a
    /// move to their point, even when the pointer is already there. Key names ignore case, and "#"
    /// starts a comment anywhere in a line.
    /// </summary>
    public static TheoryData<string, string[]> Scripts => new()
    {
        {
            "# a tap, then a key\n3 tap 540 960\n\n5 key m   # a developer key\n",
            ["3: PointerMove@540,960/540,960 PointerDown@540,960/540,960", "4: PointerUp@540,960/540,960", "5: KeyDown:M", "6: KeyUp:M"]
        },
        {
            "2 drag 0 200 400 200 4",
            ["2: PointerMove@0,200/0,200 PointerDown@0,200/0,200", "3: PointerMove@100,200/100,200", "4: PointerMove@200,200/200,200",
             "5: PointerMove@300,200/300,200", "6: PointerMove@400,200/400,200", "7: PointerUp@400,200/400,200"]
        },
        {
            // Steps in any order, two in one frame in the order written.
            "4 up 10.5 20\r\n1 keydown Space\r\n2 down 10 20\r\n2 keyup SPACE\r\n3 move 10.5 20",
            ["1: KeyDown:Space", "2: PointerMove@10,20/10,20 PointerDown@10,20/10,20 KeyUp:Space", "3: PointerMove@10.5,20/10.5,20", "4: PointerMove@10.5,20/10.5,20 PointerUp@10.5,20/10.5,20"]
        },
    };

    /// <summary>
    /// Eight frames outlast the longest script here, whose drag ends at frame 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void EachStepArrivesBeforeItsFrame(string text, string[] expected) => Assert.Equal(expected, Play(text, 8));

    [Fact]
    public void PointerStepsLandWhereTheDesignPointIsInTheWindow()
    {
        // A 540 x 1200 window: the design area at half scale, with 120 pixels of bar above and below.
        HostServices.Of(_rig.Rt).Viewport = DesignViewport.Fit(540, 1200);
        var input = ScriptedInput.Parse("1 down 1080 0", "test.txt");
        // Delivered by hand without a host, so the viewport set above is the one used to turn
        // design units into window pixels.
        input.Deliver(_rig.Rt);
        Assert.Equal(new Vector2(1080, 0), _rig.Rt.Input.PointerDesignPosition);
        // x is 1080 x 0.5 = 540, and y is 0 x 0.5 plus the bar of (1200 - 960) / 2 = 120.
        Assert.Equal(new Vector2(540, 120), _rig.Rt.Input.PointerPosition);
    }

    [Fact]
    public void TheScriptKnowsItsLastFrame()
    {
        var script = ScriptedInput.Parse("10 drag 0 0 5 5 4\n3 key A", "test.txt");
        // The drag presses at 10, moves over 4 frames and releases at 10 + 4 + 1 = 15. It is the
        // highest frame that counts, not the last line, which ends at 4.
        Assert.Equal(15, script.LastFrame);
        // Remaining counts frames still to be delivered, those without events included, and not
        // the two steps.
        Assert.Equal(15, script.Remaining);
        Assert.Equal(0, ScriptedInput.Parse("# nothing\n", "empty.txt").LastFrame);
    }

    [Theory]
    [InlineData("60", "test.txt:1: a step is a frame and what happens in it")]
    [InlineData("\n\n0 tap 1 1", "test.txt:3: the frame must be a whole number from 1 to 9999999, not '0'")]
    [InlineData("-5 tap 1 1", "not '-5'")]
    [InlineData("1.5 tap 1 1", "not '1.5'")]
    [InlineData("10000000 tap 1 1", "not '10000000'")]
    [InlineData("9999990 drag 0 0 1 1 20", "the drag ends after frame 10000000")]
    [InlineData("1 click 1 1", "'click' is not a step; the steps are tap, down, move, up, drag, key, keydown and keyup")]
    [InlineData("1 tap 540", "'tap' takes 2 values: FRAME tap X Y")]
    [InlineData("1 tap 540 960 3", "'tap' takes 2 values")]
    [InlineData("1 tap 540 NaN", "y must be a number of design units, not 'NaN'")]
    [InlineData("1 tap 1e40 0", "x must be a number of design units, not '1e40'")]
    [InlineData("1 tap 5,5 0", "not '5,5'")]
    [InlineData("1 drag 0 0 10 10 0", "the number of frames to drag over must be a whole number from 1")]
    [InlineData("1 key", "'key' takes 1 value: FRAME key NAME")]
    [InlineData("1 key Shift", "'Shift' is not a key; the keys are Back, Confirm, Space")]
    [InlineData("1 keydown 3", "'3' is not a key")]
    [InlineData("1 keyup -1", "'-1' is not a key")]
    public void AFaultyLineIsRefusedNamingTheFileAndLine(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(text, "test.txt"));
        // Many rows give only a part of the message, so it is searched for and not compared whole.
        Assert.Contains(message, e.Message);
        Assert.StartsWith("test.txt:", e.Message);
    }
}
