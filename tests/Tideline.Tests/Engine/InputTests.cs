/*
 * Checks how scripted and directly fed input turns into the state a frame sees. The frame-by-frame
 * tests hand a timeline to Run, which parses it into the runtime's input source, steps the world
 * once per frame and has Describe turn the state after the step into a line. The lines are
 * compared as a whole, so an event that shows a frame early, late or twice fails the test. The
 * remaining tests drive the pointer forwarder or check which timelines and files are refused. A
 * test has its own world, whose first step is frame 1 of the timeline.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>
/// Input as the frame sees it, fed by a timeline the way a run with --input feeds it. Each frame is
/// written as one readable line, so a failing case reads like a log of the run.
/// </summary>
public sealed class InputTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    public void Dispose() => _world.Dispose();

    /// <summary>Runs the timeline for a number of frames and describes each.</summary>
    List<string> Run(string timeline, int frames)
    {
        // The source has to be in place before the first step, because the timeline's frame
        // numbers are matched against the running frame count.
        var input = _world.Runtime.Input;
        input.Source = InputTimeline.Parse(timeline);
        var lines = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            _world.Step();
            lines.Add(Describe(input));
        }
        return lines;
    }

    static string Describe(InputState input)
    {
        // The pointer is written in every line and the other parts only when they hold, so a quiet
        // frame reads just "5: pointer 0,0" and a stray event shows as extra text.
        var parts = new List<string> { $"{GameTime.FrameCount}: pointer {input.PointerPosition.X:0},{input.PointerPosition.Y:0}" };
        if (input.GetButtonDown(0)) parts.Add("down");
        if (input.GetButton(0)) parts.Add("held");
        if (input.GetButtonUp(0)) parts.Add("up");
        if (input.GetButton(PointerButton.Secondary)) parts.Add("right held");
        if (input.Wheel != Vector2.Zero) parts.Add($"wheel {input.Wheel.Y}");
        if (input.Typed.Length > 0) parts.Add($"typed [{input.Typed}]");
        foreach (var key in new[] { Key.Space, Key.J })
        {
            // For a key, held is left out in the frame of its press, unlike the primary button
            // above, which gives "down held".
            if (input.GetKeyDown(key)) parts.Add($"{key} down");
            else if (input.GetKey(key)) parts.Add($"{key} held");
            if (input.GetKeyUp(key)) parts.Add($"{key} up");
        }
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            parts.Add($"touch {t.FingerId} {t.Phase} {t.Position.X:0},{t.Position.Y:0} d{t.DeltaPosition.X:0},{t.DeltaPosition.Y:0}");
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Press and release are edges, held is a state. The press in frame 2 gives down and held
    /// together, and the release in frame 4 gives up without held, at the position moved to in that
    /// same frame. The wheel belongs to frame 5 alone, while the right button, which the timeline
    /// does not release, is still held in frame 6.
    /// </summary>
    [Fact]
    public void A_drag_with_the_pointer_shows_press_hold_and_release_on_their_frames()
    {
        var lines = Run("""
            # a drag from the centre to the left
            1 pointer 640 360
            2 press
            3 pointer 600 360
            4 pointer 560 350
            4 release
            5 wheel -2
            5 press right   # the secondary button
            """, 6);
        Assert.Equal(new[]
        {
            "1: pointer 640,360",
            "2: pointer 640,360 down held",
            "3: pointer 600,360 held",
            "4: pointer 560,350 up",
            "5: pointer 560,350 right held wheel -2",
            "6: pointer 560,350 right held",
        }, lines);
    }

    [Fact]
    public void Typed_text_shows_in_its_frame_only_joined_in_file_order_with_inner_spaces_kept()
    {
        // One space after the event name separates it from the text and a further one belongs to
        // the text, so frame 4 types " two spaces" with its leading space. The blanks before the #
        // comment are dropped along with it.
        var lines = Run("""
            2 type Hello, sea  # a comment
            2 type 潮汐
            4 type  two spaces
            """, 5);
        // With no source set, text added by hand is what the next step shows. Ten characters more
        // than the limit are offered, and the length stops at the limit without an exception.
        _world.Runtime.Input.Source = null;
        _world.Runtime.Input.AddTyped(new string('x', InputState.MaxTypedPerFrame + 10));
        _world.Step();
        Assert.Equal(new[]
        {
            "1: pointer 0,0",
            "2: pointer 0,0 typed [Hello, sea潮汐]",
            "3: pointer 0,0",
            "4: pointer 0,0 typed [ two spaces]",
            "5: pointer 0,0",
        }, lines);
        Assert.Equal(InputState.MaxTypedPerFrame, _world.Runtime.Input.Typed.Length);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_both_show_and_keys_go_down_and_up()
    {
        // The button's press and release fall in one frame, so both edges show but held does not.
        // Space and J overlap by a frame to show that keys are tracked separately.
        var lines = Run("""
            2 press
            2 release
            2 keydown Space
            3 keydown J
            4 keyup Space
            4 keyup J
            """, 4);
        Assert.Equal(new[]
        {
            "1: pointer 0,0",
            "2: pointer 0,0 down up Space down",
            "3: pointer 0,0 Space held J down",
            "4: pointer 0,0 Space up J up",
        }, lines);
    }

    /// <summary>
    /// A delta is the move since the previous frame: finger 0 goes from 100 to 120 for d20, finger
    /// 3 from 500 to 450 for d-50. A finger without an event is Stationary with a zero delta, and a
    /// lifted one stays listed for one frame as Ended at its last position.
    /// </summary>
    [Fact]
    public void Touches_begin_move_stay_and_end_with_their_finger_ids_and_deltas()
    {
        var lines = Run("""
            1 touch 0 down 100 100
            2 touch 0 move 120 100
            2 touch 3 down 500 500
            4 touch 3 move 450 500
            4 touch 0 up
            5 touch 3 up
            6 touch 1 down 10 10
            6 touch 1 up
            """, 7);
        Assert.Equal(new[]
        {
            "1: pointer 0,0 touch 0 Began 100,100 d0,0",
            "2: pointer 0,0 touch 0 Moved 120,100 d20,0 touch 3 Began 500,500 d0,0",
            "3: pointer 0,0 touch 0 Stationary 120,100 d0,0 touch 3 Stationary 500,500 d0,0",
            "4: pointer 0,0 touch 0 Ended 120,100 d0,0 touch 3 Moved 450,500 d-50,0",
            "5: pointer 0,0 touch 3 Ended 450,500 d0,0",
            // A tap lifted before its first frame still begins, then ends in the next.
            "6: pointer 0,0 touch 1 Began 10,10 d0,0",
            "7: pointer 0,0 touch 1 Ended 10,10 d0,0",
        }, lines);
    }

    [Fact]
    public void The_pointer_forwarder_feeds_the_runtime_unless_a_source_does()
    {
        PointerInput.Feed(new Vector2(5, 6), true);
        _world.Step();
        Assert.Equal((new Vector2(5, 6), true), (PointerInput.Position, PointerInput.PressedThisFrame));
        // Nothing is fed before this step, so the button is still held but the press is no longer
        // new.
        _world.Step();
        Assert.False(PointerInput.PressedThisFrame);

        // Two steps have run, so frame 3 is the next one. The timeline's position wins over the
        // fed one, and the fed release is ignored too: button 0 stays held from the first feed.
        _world.Runtime.Input.Source = InputTimeline.Parse("3 pointer 1 2");
        PointerInput.Feed(new Vector2(50, 60), false);
        _world.Step();
        Assert.Equal((new Vector2(1, 2), true), (PointerInput.Position, _world.Runtime.Input.GetButton(0)));
        // A fresh runtime starts with nothing held.
        Assert.False(Runtime.Reset(_world.Clock).Input.GetButton(0));
    }

    [Theory]
    [InlineData("pointer 1 2", "input:1: the frame must be a whole number from 1 to 10000000, not \"pointer\"")]
    [InlineData("\n\n0 press", "input:3: the frame must be a whole number")]
    [InlineData("1 jump", "input:1: unknown event \"jump\"")]
    [InlineData("1 pointer 1", "input:1: expected \"pointer X Y\"")]
    [InlineData("1 pointer 1 NaN", "input:1: a number from -100000 to 100000 was expected, not \"NaN\"")]
    [InlineData("1 pointer 1e9 0", "not \"1e9\"")]
    [InlineData("1 press thumb", "a button is left, right or middle (0, 1, 2), not \"thumb\"")]
    [InlineData("1 keydown Banana", "unknown key \"Banana\"")]
    [InlineData("1 keydown 5", "unknown key \"5\"")]
    [InlineData("1 touch 10 down 1 1", "a finger is 0 to 9, not \"10\"")]
    [InlineData("1 touch -1 down 1 1", "a finger is 0 to 9, not \"-1\"")]
    [InlineData("1 touch 0 hover 1 1", "a touch goes down, move or up, not \"hover\"")]
    [InlineData("1 touch 0 up 1 1", "expected \"touch FINGER up\"")]
    [InlineData("99999999999 press", "not \"99999999999\"")]
    [InlineData("1 type", "expected \"type TEXT\"")]
    [InlineData("x type abc", "the frame must be a whole number from 1 to 10000000, not \"x\"")]
    public void A_timeline_line_that_cannot_be_used_is_named_with_its_reason(string text, string message)
    {
        var ex = Assert.Throws<InputTimelineException>(() => InputTimeline.Parse(text));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_timeline_file_over_the_size_limit_is_refused_before_it_is_read()
    {
        var path = Path.Combine(_world.Root, "big.txt");
        // Setting the length gives a file one byte over the limit without writing a megabyte of
        // content. The block closes the file before Load opens it.
        using (var file = File.Create(path)) file.SetLength(InputTimeline.MaxFileBytes + 1);
        var ex = Assert.Throws<InputTimelineException>(() => InputTimeline.Load(path));
        Assert.Contains("1048577 bytes, more than the 1048576 an input timeline may have", ex.Message);
        Assert.Contains("no such file", Assert.Throws<InputTimelineException>(() => InputTimeline.Load(path + ".missing")).Message);
    }
}
